using System.Text;
using Orvane.Core.Frame;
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
    // One transcript per game host: a new game (a test's, the writers' tools') starts with nobody listening
    // and no half-open line.
    internal sealed class DelJuego
    {
        public Action<string>? Linea;
        public Node? Raiz;
        public readonly Stack<Abierta> Abiertas = new();
    }

    static DelJuego Actual => GameHost.Current.Service(static _ => new DelJuego());

    /// <summary>Raised with every finished line of the current host's game.</summary>
    public static event Action<string>? Linea
    {
        add => Actual.Linea += value;
        remove => Actual.Linea -= value;
    }

    public static bool Activa => Actual.Linea != null;

    /// <summary>Paths are written from this node (the game root), so lines do not depend on the scene around it.</summary>
    public static Node? Raiz
    {
        get => Actual.Raiz;
        set => Actual.Raiz = value;
    }

    internal sealed class Abierta
    {
        public readonly StringBuilder Texto = new();
        public bool ConDetalle;
    }

    /// <summary>Add what the running action (or manager) showed or changed.</summary>
    public static void Anotar(string detalle)
    {
        var t = Actual;
        if (t.Linea == null) return;
        if (t.Abiertas.Count == 0)
        {
            t.Linea.Invoke("* " + detalle);
            return;
        }
        var linea = t.Abiertas.Peek();
        linea.Texto.Append(linea.ConDetalle ? "; " : " | ").Append(detalle);
        linea.ConDetalle = true;
    }

    /// <summary>A line of its own, as written (steps of the player that are not actions, such as a rollback).</summary>
    public static void Escribir(string linea) => Actual.Linea?.Invoke(linea);

    internal static void Abrir(IAccion accion)
    {
        var t = Actual;
        if (t.Linea == null) return;
        var nodo = accion.GetNodo();
        string ruta = t.Raiz != null && EsDescendiente(nodo, t.Raiz) ? nodo.PathFrom(t.Raiz) : nodo.Path;
        var linea = new Abierta();
        linea.Texto.Append(accion.GetType().Name).Append(" | ").Append(ruta);
        t.Abiertas.Push(linea);
    }

    internal static void Cerrar()
    {
        var t = Actual;
        if (t.Abiertas.Count == 0) return;
        t.Linea?.Invoke(t.Abiertas.Pop().Texto.ToString());
    }

    /// <summary>Forget half-open lines (a listener that starts or stops in the middle of an execution).</summary>
    public static void Reiniciar() => Actual.Abiertas.Clear();

    static bool EsDescendiente(Node n, Node raiz)
    {
        for (var p = n.Parent; p != null; p = p.Parent) if (p == raiz) return true;
        return false;
    }
}
