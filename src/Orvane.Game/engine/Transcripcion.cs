using System.Text;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>
/// What the story did, in writers' terms: one line per executed action (its type, its node path and what
/// it showed or changed). The runner opens a line around each execution; actions and managers add what
/// they did with <see cref="Anotar"/>. A note made while no action runs (a chapter loaded from the title
/// screen, a menu choice) becomes a line of its own, starting with "*". Nothing is built while nobody listens.
/// </summary>
public static class Transcripcion
{
    /// <summary>Raised with every finished line.</summary>
    public static event Action<string>? Linea;

    public static bool Activa => Linea != null;

    /// <summary>Paths are written from this node (the game root), so lines do not depend on the scene around it.</summary>
    public static Node? Raiz { get; set; }

    sealed class Abierta
    {
        public readonly StringBuilder Texto = new();
        public bool ConDetalle;
    }

    static readonly Stack<Abierta> abiertas = new();

    /// <summary>Add what the running action (or manager) showed or changed.</summary>
    public static void Anotar(string detalle)
    {
        if (Linea == null) return;
        if (abiertas.Count == 0)
        {
            Linea.Invoke("* " + detalle);
            return;
        }
        var linea = abiertas.Peek();
        linea.Texto.Append(linea.ConDetalle ? "; " : " | ").Append(detalle);
        linea.ConDetalle = true;
    }

    /// <summary>A line of its own, as written (steps of the player that are not actions, such as a rollback).</summary>
    public static void Escribir(string linea) => Linea?.Invoke(linea);

    internal static void Abrir(IAccion accion)
    {
        if (Linea == null) return;
        var nodo = accion.GetNodo();
        string ruta = Raiz != null && EsDescendiente(nodo, Raiz) ? nodo.PathFrom(Raiz) : nodo.Path;
        var linea = new Abierta();
        linea.Texto.Append(accion.GetType().Name).Append(" | ").Append(ruta);
        abiertas.Push(linea);
    }

    internal static void Cerrar()
    {
        if (abiertas.Count == 0) return;
        Linea?.Invoke(abiertas.Pop().Texto.ToString());
    }

    /// <summary>Forget half-open lines (a listener that starts or stops in the middle of an execution).</summary>
    public static void Reiniciar() => abiertas.Clear();

    static bool EsDescendiente(Node n, Node raiz)
    {
        for (var p = n.Parent; p != null; p = p.Parent) if (p == raiz) return true;
        return false;
    }
}
