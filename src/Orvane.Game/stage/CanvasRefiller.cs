using System.Numerics;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Stage;

/// <summary>
/// Fills the screen around a CG picture that does not cover it: four margin panels above, below, left
/// and right of the picture. It acts on two requests set at authoring time: <see cref="get"/> finds the
/// five nodes by name, <see cref="set"/> lays the panels out around the picture on the 1920x1080 canvas.
/// Rectangles here grow downwards, so the panels are placed from the canvas's top-left corner.
/// </summary>
public sealed class CanvasRefiller : Component
{
    // The picture and its margin panels (each rectangle belongs to its node).
    public Node? main;
    public Node? top;
    public Node? left;
    public Node? right;
    public Node? bottom;

    /// <summary>Request: lay out the margin panels.</summary>
    public bool set;

    /// <summary>Request: find the picture and the panels by name.</summary>
    public bool get;

    // The picture's geometry at the last layout.
    public float x1, x2, y1, y2, width, height;

    const float Ancho = 1920f, Alto = 1080f;

    readonly List<Node> nodos = new();

    protected override void Update() => Atender();

    /// <summary>Act on the requests now (the authoring tools call it on documents that never run).</summary>
    public void Atender()
    {
        if (get)
        {
            get = false;
            Buscar();
        }
        if (set && main != null)
        {
            set = false;
            Rellenar();
        }
    }

    void Buscar()
    {
        nodos.Clear();
        Recoger(Node, nodos);
        // A later node of the same name wins.
        foreach (var n in nodos)
        {
            switch (n.Name)
            {
                case "Cg": main = n; break;
                case "CgBot": bottom = n; break;
                case "CgTop": top = n; break;
                case "CgLeft": left = n; break;
                case "CgRight": right = n; break;
            }
        }
    }

    // Active nodes only, as a search of the shown rectangles; a template counts its own flags.
    static void Recoger(Node n, List<Node> into)
    {
        bool visible = n.IsTemplate ? n.ActiveSelf : n.ActiveInHierarchy;
        if (!visible) return;
        into.Add(n);
        for (int i = 0; i < n.ChildCount; i++) Recoger(n.GetChild(i), into);
    }

    void Rellenar()
    {
        var r = main!.Rect;
        var tamano = r.SizeIn(new Vector2(Ancho, Alto));
        x1 = r.AnchoredPosition.X;
        y1 = r.AnchoredPosition.Y;
        width = tamano.X;
        height = tamano.Y;
        x2 = x1 + width;
        y2 = y1 + height;
        float ax = Math.Abs(x1), ay = Math.Abs(y1);

        if (bottom != null) Colocar(bottom, new Vector2(0, height + ay), new Vector2(Ancho, Alto - height - ay));
        if (top != null) Colocar(top, Vector2.Zero, new Vector2(Ancho, ay));
        if (left != null) Colocar(left, new Vector2(0, ay), new Vector2(ax, height));
        // Measured from the picture's left edge at its absolute offset, as the left panel is.
        if (right != null) Colocar(right, new Vector2(ax + width, ay), new Vector2(Ancho - ax - width, height));
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    static void Colocar(Node panel, Vector2 posicion, Vector2 tamano) =>
        panel.Rect.Place(Vector2.Zero, Vector2.Zero, posicion, tamano);
}
