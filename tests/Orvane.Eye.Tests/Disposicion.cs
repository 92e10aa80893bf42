using System.Numerics;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Eye.Tests;

/// <summary>
/// Where the authored layout puts the icon buttons that carry no text to read (the menu button, the close
/// crosses), on the 1920x1080 canvas, and where that lands on a screen: in the 16:9 viewport the aspect
/// keeper leaves, or over the whole screen while the game still stretches.
/// </summary>
public static class Disposicion
{
    static readonly Lazy<Node> escena = new(() =>
    {
        TypeRegistry.Register(typeof(Orvane.Game.Engine.OrvaneEngine).Assembly);
        var store = new ResourceStore(Path.Combine(Juego.Raiz, "content"));
        return store.LoadTemplate("Scenes/Brumaria2") ?? throw new InvalidOperationException("the game scene does not load");
    });

    /// <summary>The centre, on the canvas, of the node at the end of <paramref name="ruta"/> ("MenuBoton/BotonMenu").</summary>
    public static Vector2 Centro(string ruta) => Rectangulo(ruta).Center;

    /// <summary>The rectangle, on the canvas, of the node at the end of <paramref name="ruta"/>.</summary>
    public static RectF Rectangulo(string ruta)
    {
        lock (escena)
        {
            // The first node, depth-first, whose path ends with the whole of ruta (a name alone is not unique:
            // the title's gallery button and the gallery panel are both "Galeria").
            var n = Buscar(escena.Value, "/" + ruta) ?? throw new InvalidOperationException("no node " + ruta + " in the game scene");
            return n.Rect.WorldRect;
        }
    }

    static Node? Buscar(Node n, string final)
    {
        if (n.Path.EndsWith(final, StringComparison.Ordinal)) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (Buscar(n.GetChild(i), final) is { } h) return h;
        return null;
    }

    /// <summary>The rectangle the game's pictures are drawn in on a screen of that size.</summary>
    public static Rect Vista(int ancho, int alto)
    {
        if (!Arreglos.Proporcion) return new Rect(0, 0, ancho, alto);
        float deseada = 16f / 9f, actual = (float)ancho / alto;
        if (Math.Truncate(actual * 100) / 100 == Math.Truncate(deseada * 100) / 100) return new Rect(0, 0, ancho, alto);
        if (actual > deseada)
        {
            int w = (int)Math.Round(alto * deseada);
            return new Rect((ancho - w) / 2, 0, w, alto);
        }
        int h = (int)Math.Round(ancho / deseada);
        return new Rect(0, (alto - h) / 2, ancho, h);
    }

    /// <summary>A canvas point on the screen.</summary>
    public static (int X, int Y) EnPantalla(Vector2 canvas, int ancho, int alto)
    {
        var v = Vista(ancho, alto);
        return ((int)Math.Round(v.X + canvas.X / RectTransform.CanvasWidth * v.W), (int)Math.Round(v.Y + canvas.Y / RectTransform.CanvasHeight * v.H));
    }
}
