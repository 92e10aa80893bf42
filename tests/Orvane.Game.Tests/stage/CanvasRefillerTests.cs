/*
 * Checks how CanvasRefiller finds a picture and its four margin panels by node name and sizes the
 * panels to fill a 1920 by 1080 canvas. Raising get asks for the search and set for the layout;
 * the work happens in the next step of the game, so the tests raise the flags, step once and then
 * read the nodes.
 */
using System.Numerics;
using Orvane.Core.Nodes;
using Orvane.Game.Stage;
using Orvane.Game.Tests.Engine;

namespace Orvane.Game.Tests.Stage;

public sealed class CanvasRefillerTests
{
    static (CanvasRefiller, Node cg) Lienzo(JuegoDePrueba j, Vector2 posicion, Vector2 tamano)
    {
        var raiz = Node.Create("MiniCg");
        var cg = Node.Create("Cg", raiz);
        cg.Rect.Place(Vector2.Zero, Vector2.Zero, posicion, tamano);
        foreach (var n in new[] { "CgTop", "CgBot", "CgLeft", "CgRight" }) Node.Create(n, raiz);
        var r = raiz.AddComponent<CanvasRefiller>();
        r.get = true;
        r.set = true;
        // One step serves both requests; the test then expects both flags lowered.
        j.H.Step();
        return (r, cg);
    }

    /// <summary>
    /// The margins are (1920 - 1520) / 2 = 200 and (1080 - 880) / 2 = 100. Both rows expect the
    /// same layout, since only the offset's size counts; x1 and y1 keep its sign.
    /// </summary>
    [Theory]
    [InlineData(-200, -100)]
    [InlineData(200, 100)]
    public void The_margins_around_a_picture_fill_the_rest_of_the_canvas(float x, float y)
    {
        using var j = new JuegoDePrueba();
        var (r, cg) = Lienzo(j, new Vector2(x, y), new Vector2(1520, 880));

        Assert.False(r.get);
        Assert.False(r.set);
        Assert.Same(cg, r.main);
        Assert.Equal(new Vector2(1920, 100), r.top!.Rect.SizeDelta);
        Assert.Equal(new Vector2(1920, 100), r.bottom!.Rect.SizeDelta);
        Assert.Equal(new Vector2(200, 880), r.left!.Rect.SizeDelta);
        Assert.Equal(new Vector2(200, 880), r.right!.Rect.SizeDelta);
        Assert.Equal(Vector2.Zero, r.top.Rect.AnchoredPosition);
        // 980 is the top margin of 100 plus the picture's height of 880.
        Assert.Equal(new Vector2(0, 980), r.bottom.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(0, 100), r.left.Rect.AnchoredPosition);
        // The right panel starts at the picture's right edge, wherever the offset's sign points.
        Assert.Equal(new Vector2(1720, 100), r.right.Rect.AnchoredPosition);
        Assert.Equal((x, y, 1520f, 880f), (r.x1, r.y1, r.width, r.height));
    }

    [Fact]
    public void Panels_are_found_by_exact_name_among_shown_nodes_the_later_winning()
    {
        using var j = new JuegoDePrueba();
        var raiz = Node.Create("MiniCg");
        var primero = Node.Create("CgTop", raiz);
        var marco = Node.Create("Marco", raiz);
        var segundo = Node.Create("CgTop", marco);
        var oculto = Node.Create("CgBot", raiz);
        oculto.SetActive(false);
        Node.Create("cgleft", raiz);
        var r = raiz.AddComponent<CanvasRefiller>();
        // Only the search is requested. The nested CgTop replaces the earlier one, while the
        // hidden CgBot and the lower-case cgleft are passed over.
        r.get = true;
        j.H.Step();
        Assert.Same(segundo, r.top);
        Assert.NotSame(primero, r.top);
        Assert.Null(r.bottom);
        Assert.Null(r.left);
        Assert.Null(r.main);
    }

    [Fact]
    public void The_mini_cg_documents_are_laid_out_around_their_centred_picture()
    {
        using var j = new JuegoDePrueba();
        var store = new Orvane.Core.Content.ResourceStore(Orvane.Core.Content.Resources.FindContentRoot());
        var doc = store.LoadTemplate("MiniCg/MiniCg01_Retrato")!;
        var r = doc.GetComponent<CanvasRefiller>()!;
        float total = 0;
        foreach (var n in new[] { r.top!, r.bottom!, r.left!, r.right!, r.main! }) total += n.Rect.SizeDelta.X * n.Rect.SizeDelta.Y;
        // The five areas must add up to the full canvas, 2,073,600. No step is run: the document
        // is stored already laid out.
        Assert.Equal(1920f * 1080f, total);
        // Being centred at this offset makes the picture 1920 - 2 × 560 = 800 wide and 1080 - 2 ×
        // 240 = 600 high.
        Assert.Equal(new Vector2(560, 240), r.main!.Rect.AnchoredPosition);
    }
}
