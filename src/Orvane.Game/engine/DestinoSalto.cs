using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>
/// What the jumping actions share: the jump itself, the story going on when a writer left the target
/// empty, the target written as its label's save identity in export records, and the node label.
/// </summary>
public static class DestinoSalto
{
    public const string SinAsignar = "Saltar a: NO ASIGNADO";

    public static bool Existe(Node? destino) => destino != null && !destino.IsDestroyed;

    /// <summary>
    /// Jump to <paramref name="destino"/> and execute it. Without a target the story would wait for ever
    /// on a busy runner, so the action logs one error naming its node and the story goes on with the next action.
    /// </summary>
    public static void Saltar(Component desde, Node? destino, string campo)
    {
        var engine = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (engine == null) return;
        if (!Existe(destino))
        {
            Log.Error($"{desde.GetType().Name} en {desde.Node.Path}: {campo} sin destino; sigue la accion siguiente");
            if (Transcripcion.Activa) Transcripcion.Anotar(campo + " sin destino");
            engine.FinAccionInmediata();
            return;
        }
        if (Transcripcion.Activa) Transcripcion.Anotar("salta a " + Ruta(destino!));
        engine.SaltaraPosicion(destino, true);
    }

    /// <summary>The save identity of the target's <see cref="Label"/>, as export records refer to targets; -1 for none.</summary>
    public static int Instancia(Node? destino, Component desde, string campo)
    {
        if (!Existe(destino)) return -1;
        var label = destino!.GetComponent<Label>();
        if (label != null) return label.InstanciaID;
        Log.Error($"{desde.GetType().Name} en {desde.Node.Path}: {campo} apunta a {destino.Path}, que no tiene Label");
        return -1;
    }

    /// <summary>"Saltar a: " and the target node's name, or "Saltar a: NO ASIGNADO".</summary>
    public static string Etiqueta(Node? destino) => Existe(destino) ? "Saltar a: " + destino!.Name : SinAsignar;

    /// <summary>Rename <paramref name="nodo"/> to the jump label only when it differs, so an unchanged frame builds no text.</summary>
    public static void Renombrar(Node nodo, Node? destino)
    {
        if (!Existe(destino))
        {
            if (nodo.Name != SinAsignar) nodo.Name = SinAsignar;
            return;
        }
        const string prefijo = "Saltar a: ";
        string n = nodo.Name, d = destino!.Name;
        if (n.Length == prefijo.Length + d.Length && n.StartsWith(prefijo, StringComparison.Ordinal) && n.EndsWith(d, StringComparison.Ordinal)) return;
        nodo.Name = prefijo + d;
    }

    /// <summary>Path of a story node from the game root, as the transcript writes it.</summary>
    public static string Ruta(Node n)
    {
        var raiz = Transcripcion.Raiz ?? OrvaneEngine.administradorEngine?.raizJuego;
        for (var p = n.Parent; raiz != null && p != null; p = p.Parent)
            if (p == raiz) return n.PathFrom(raiz);
        return n.Path;
    }
}
