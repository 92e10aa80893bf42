using System.Globalization;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;

namespace Orvane.Game.Characters;

/// <summary>
/// The expressions of a character's sprite. A state string is either the name of one of
/// <see cref="listaEstados"/> or a list of part ids joined by "-"; <see cref="SetEstado"/> switches the
/// parts it names on and every other switchable part off. Lives on the sprite's root with its
/// <see cref="GeneradorPersonaje"/>.
/// </summary>
public sealed class CreadorPersonajes : Component
{
    public List<Estado> listaEstados = new();

    /// <summary>The generator on the same node; taken when created, and again on first use if missing.</summary>
    public GeneradorPersonaje? generator;

    /// <summary>A named expression and the part ids that make it.</summary>
    public sealed class Estado
    {
        public string nombre = "";
        public List<string> composicion = new();

        /// <summary>Orders states by name, culture-aware and ignoring letter case.</summary>
        public sealed class Comparador : IComparer<Estado>
        {
            public int Compare(Estado? x, Estado? y) =>
                string.Compare(x?.nombre, y?.nombre, CultureInfo.CurrentCulture, CompareOptions.IgnoreCase);
        }
    }

    protected override void OnCreate() => generator ??= GetComponent<GeneradorPersonaje>();

    GeneradorPersonaje? Generador() => generator is { IsDestroyed: false } g ? g : generator = GetComponent<GeneradorPersonaje>();

    /// <summary>Show the expression named by <paramref name="estado"/>, or composed of its "-"-separated part ids.</summary>
    public void SetEstado(string estado)
    {
        estado ??= "";
        var gen = Generador();
        RefrescarTextos(Node);
        if (gen == null) return;

        bool nombrado = false;
        foreach (var e in listaEstados)
        {
            if (!Ids.Iguales(e.nombre, estado)) continue;
            gen.Set(e.composicion);
            nombrado = true;
        }
        if (!nombrado) gen.Set(estado.Trim().Split('-'));
    }

    // Texts drawn on the sprite follow the language; only active nodes are looked at.
    static void RefrescarTextos(Node n)
    {
        if (n.IsTemplate ? !n.ActiveSelf : !n.ActiveInHierarchy) return;
        var cs = n.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is TextoLocalizable t && !t.IsDestroyed) t.RefrescarIdioma();
        for (int i = 0; i < n.ChildCount; i++) RefrescarTextos(n.GetChild(i));
    }

    /// <summary>Opacity of the whole sprite, 0 to 1: every image and text below, inactive parts too, so a part switched on later matches.</summary>
    public void Fade(float alpha)
    {
        FundirNodo(Node, alpha);
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    static void FundirNodo(Node n, float alpha)
    {
        var cs = n.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Image or Text) ((Graphic)cs[i]).color.a = alpha;
        for (int i = 0; i < n.ChildCount; i++) FundirNodo(n.GetChild(i), alpha);
    }

    /// <summary>
    /// Whether <paramref name="estado"/> is a listed state or a valid composition of this character's parts.
    /// Meant for the sprite resource itself, whose node name is its resource name.
    /// </summary>
    public bool ExisteEstado(string estado)
    {
        estado ??= "";
        foreach (var e in listaEstados)
            if (Ids.Iguales(e.nombre, estado)) return true;
        var gen = RecursosPersonaje.Cargar(RecursosPersonaje.Carpeta + Node.Name)?.GetComponent<GeneradorPersonaje>();
        return gen != null && gen.Check(estado);
    }

    /// <summary>
    /// Whether <paramref name="estado"/> names a listed state or only parts of this sprite (trimmed, as
    /// <see cref="SetEstado"/> reads it). Nothing is logged; the stage uses it to skip unknown expressions.
    /// </summary>
    public bool EstadoValido(string estado)
    {
        estado ??= "";
        foreach (var e in listaEstados)
            if (Ids.Iguales(e.nombre, estado)) return true;
        var gen = Generador();
        if (gen == null) return false;
        foreach (var pieza in estado.Trim().Split('-'))
            if (!gen.TieneParte(pieza)) return false;
        return true;
    }

    // Authoring operations.

    public void UIAgregarEstado() => listaEstados.Add(new Estado());

    public void UIQuitarEstado(int index) => listaEstados.RemoveAt(index);

    public void UIAgregarCompuesto(int index) => listaEstados[index].composicion.Add("");

    public void UIQuitarCompuesto(int index, int index2) => listaEstados[index].composicion.RemoveAt(index2);

    public void Ordenar() => listaEstados.Sort(new Estado.Comparador());
}
