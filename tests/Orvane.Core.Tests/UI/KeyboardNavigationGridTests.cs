using System.Numerics;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Core.UI;

namespace Orvane.Core.Tests.UI;

/// <summary>
/// Two columns of unequal rows, as an options screen lays them out: on the left two wide sliders over a 2x2
/// group of small buttons (Tamano Contraste / Pantalla Voz), on the right a slider over three wide toggles
/// (Solo, Parar, Esperar) whose rows fall between the left's, and a back button (Volver) under both.
/// </summary>
public sealed class KeyboardNavigationGridTests
{
    readonly Headless game = new();
    readonly Dictionary<string, Node> n = new();

    void Make(Node parent, string name, float x, float y, float w, float h, bool slider = false)
    {
        var node = Node.Create(name, parent);
        node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        node.AddComponent<Image>();
        if (slider) node.AddComponent<Slider>().value = 0.5f;
        else node.AddComponent<Button>();
        n[name] = node;
    }

    public KeyboardNavigationGridTests()
    {
        var canvas = Node.Create("Canvas");
        Make(canvas, "Sonido", 254, 476, 632, 40, slider: true);
        Make(canvas, "Velocidad", 254, 616, 632, 40, slider: true);
        Make(canvas, "Tamano", 230, 690, 332, 56);
        Make(canvas, "Contraste", 578, 690, 332, 56);
        Make(canvas, "Pantalla", 230, 754, 332, 56);
        Make(canvas, "Voz", 578, 754, 332, 56);
        Make(canvas, "Demora", 1034, 476, 632, 40, slider: true);
        Make(canvas, "Solo", 1010, 546, 680, 68);
        Make(canvas, "Parar", 1010, 626, 680, 68);
        Make(canvas, "Esperar", 1010, 706, 680, 68);
        Make(canvas, "Volver", 810, 820, 300, 96);
        game.Step();
    }

    string? From(string start, Key key)
    {
        game.Host.Ui.Navigation.Focus(n[start]);
        game.Key(key);
        return game.Host.Ui.Selected?.Name;
    }

    public static TheoryData<string, Key, string> Moves => new()
    {
        // The small button's row neighbour, not the wide slider above it whose centre is nearer.
        { "Tamano", Key.Right, "Contraste" },
        { "Contraste", Key.Left, "Tamano" },
        // Across to the other column, to the toggle in the same row, not the back button below.
        { "Contraste", Key.Right, "Esperar" },
        { "Voz", Key.Right, "Esperar" },
        { "Esperar", Key.Left, "Contraste" },
        { "Velocidad", Key.Down, "Tamano" },
        { "Tamano", Key.Up, "Velocidad" },
        { "Demora", Key.Down, "Solo" },
        { "Solo", Key.Down, "Parar" },
        { "Parar", Key.Down, "Esperar" },
        { "Parar", Key.Up, "Solo" },
        { "Esperar", Key.Down, "Volver" },
        { "Voz", Key.Down, "Volver" },
        { "Volver", Key.Up, "Voz" },
        // Round the row from its end.
        { "Esperar", Key.Right, "Tamano" },
        { "Tamano", Key.Left, "Esperar" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void An_arrow_goes_to_the_neighbour_that_way_in_a_grid_of_unequal_columns(string start, Key key, string expected)
    {
        Assert.Equal(expected, From(start, key));
    }

    [Fact]
    public void Every_widget_is_reached_by_arrows_from_every_other()
    {
        var keys = new[] { Key.Up, Key.Down, Key.Left, Key.Right };
        var next = n.Keys.ToDictionary(k => k, k => keys.Select(key => From(k, key)!).ToHashSet());
        foreach (var start in n.Keys)
        {
            var seen = new HashSet<string> { start };
            var todo = new Queue<string>(seen);
            while (todo.Count > 0)
                foreach (var m in next[todo.Dequeue()])
                    if (seen.Add(m)) todo.Enqueue(m);
            Assert.True(seen.SetEquals(n.Keys), $"from {start} the arrows never reach {string.Join(", ", n.Keys.Except(seen))}");
        }
    }
}
