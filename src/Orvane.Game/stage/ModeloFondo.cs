using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.Rendering;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Stage;

/// <summary>
/// The root of every background: sets its opacity and shows the nodes of the current language only
/// (signs, captions). A background at opacity 0 is switched off and keeps its alphas for the next fade.
/// </summary>
public sealed class ModeloFondo : Component
{
    /// <summary>Nodes that exist only in the Spanish version of the background.</summary>
    public Node[] EspVersion = Array.Empty<Node>();

    /// <summary>Nodes that exist only in the English version of the background.</summary>
    public Node[] EngVersion = Array.Empty<Node>();

    // Reused by every call: a fade sets the opacity once a frame.
    readonly List<Image> imagenes = new();
    readonly List<RawImage> rawImagenes = new();
    readonly List<Text> textos = new();
    readonly List<ParticleEmitter> particulas = new();

    /// <summary>Set the background's opacity, from 0 (switched off) to 1.</summary>
    public void Opacidad(float op)
    {
        if (op == 0) Node.SetActive(false);
        else if (!Node.ActiveSelf) Node.SetActive(true);

        string locale = AdministradorEngine.locale;
        Mostrar(EngVersion, locale == "EN");
        Mostrar(EspVersion, locale == "ES");

        // Only what is shown takes the new alpha; at 0 the node is already off, so nothing is touched.
        imagenes.Clear();
        Node.CollectInChildren(imagenes, includeInactive: false);
        foreach (var i in imagenes) i.color = i.color.WithAlpha(op);
        rawImagenes.Clear();
        Node.CollectInChildren(rawImagenes, includeInactive: false);
        foreach (var r in rawImagenes) r.color = r.color.WithAlpha(op);
        textos.Clear();
        Node.CollectInChildren(textos, includeInactive: false);
        foreach (var t in textos) t.color = t.color.WithAlpha(op);

        particulas.Clear();
        Node.CollectInChildren(particulas, includeInactive: false);
        foreach (var p in particulas)
        {
            p.startColor = p.startColor.WithAlpha(op);
            // Started with the first frame of the fade; Play() on a playing emitter keeps its particles, so later frames only skip the call.
            if (!p.isPlaying) p.Play();
        }
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    static void Mostrar(Node[] nodos, bool activo)
    {
        foreach (var n in nodos) n?.SetActive(activo);
    }
}
