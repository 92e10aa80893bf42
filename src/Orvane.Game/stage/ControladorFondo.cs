using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Stage;

/// <summary>
/// The background display: two layers, the outgoing background under <see cref="FondoFrente"/> and the
/// incoming one under <see cref="FondoBack"/>, drawn above it. A change fades the new background in over
/// the old one, which stays opaque until the end and is then switched off; the action that asked for the
/// change goes on when the fade is over. At most two background nodes exist at a time.
/// </summary>
public sealed class ControladorFondo : Component
{
    /// <summary>Layer that holds the outgoing background.</summary>
    public Image? FondoFrente;

    /// <summary>Layer that receives the incoming background; drawn above <see cref="FondoFrente"/>.</summary>
    public Image? FondoBack;

    public ModeloFondo? modeloFrente;
    public ModeloFondo? modeloBack;

    /// <summary>Id of the current background ("" before the first change).</summary>
    public string idFondoActual = "";

    /// <summary>Seconds of the transition under way; 0 when there is none.</summary>
    public float fadeInTime;

    /// <summary>Seconds elapsed in the transition.</summary>
    public float timeAux;

    // The story action that waits for the transition; null when the change came from outside the story.
    IAccion? esperando;

    /// <summary>Change to <paramref name="IdFondo"/> over <paramref name="fadeIn"/> milliseconds (at once for 0 or less).</summary>
    public void CambiarFondo(string IdFondo, float fadeIn)
    {
        var engine = OrvaneEngine.administradorEngine;
        var accion = engine != null && engine.ejecutando ? engine.accion : null;
        var plantilla = Plantilla(IdFondo);
        if (plantilla == null)
        {
            Transcripcion.Anotar("fondo " + IdFondo + " no existe");
            // The current background stays, and the story does not wait for a change that will not come.
            if (accion != null) engine!.FinAccionInmediata();
            return;
        }
        esperando = null;
        Cambiar(IdFondo, plantilla, fadeIn / 1000f);
        Transcripcion.Anotar(fadeIn > 0 ? FormattableString.Invariant($"fondo {IdFondo} ({fadeIn:0.###} ms)") : "fondo " + IdFondo);
        if (fadeIn > 0)
        {
            modeloBack!.Opacidad(0);
            modeloFrente?.Opacidad(1);
            esperando = accion;
            return;
        }
        modeloBack!.Opacidad(1);
        modeloFrente?.Opacidad(0);
        if (accion != null) engine!.FinAccionInmediata();
    }

    /// <summary>Show <paramref name="IdFondo"/> at once, without ending any action (a save slot being loaded).</summary>
    public void SetFondo(string IdFondo)
    {
        var plantilla = Plantilla(IdFondo);
        if (plantilla == null) return;
        esperando = null;
        Cambiar(IdFondo, plantilla, 0);
        modeloBack!.Opacidad(1);
        modeloFrente?.Opacidad(0);
    }

    /// <summary>
    /// End the transition under way without going on with the story: the new background opaque, the old
    /// one off. A new chapter, a loaded save or the title screen must not be continued by an old fade.
    /// </summary>
    public void TerminarTransicion()
    {
        esperando = null;
        if (fadeInTime <= 0) return;
        fadeInTime = 0;
        timeAux = 0;
        if (OrvaneEngine.Vivo(modeloBack)) modeloBack.Opacidad(1);
        if (OrvaneEngine.Vivo(modeloFrente)) modeloFrente.Opacidad(0);
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria || fadeInTime <= 0) return;
        if (esperando != null && !SigueEsperando())
        {
            // The runner was initialised since the fade began: the action that asked for it is gone.
            TerminarTransicion();
            return;
        }
        timeAux += Time.deltaTime;
        Time.RequestFrame();
        if (timeAux > fadeInTime)
        {
            fadeInTime = 0;
            timeAux = 0;
            if (OrvaneEngine.Vivo(modeloBack)) modeloBack.Opacidad(1);
            if (OrvaneEngine.Vivo(modeloFrente)) modeloFrente.Opacidad(0);
            var accion = esperando;
            esperando = null;
            if (accion != null) OrvaneEngine.administradorEngine?.FinAccionInmediata();
            return;
        }
        if (OrvaneEngine.Vivo(modeloBack)) modeloBack.Opacidad(timeAux / fadeInTime);
    }

    bool SigueEsperando()
    {
        var engine = OrvaneEngine.administradorEngine;
        return engine != null && engine.engineIniciado && engine.ejecutando && ReferenceEquals(engine.accion, esperando);
    }

    // The template of a background that can be shown, or null after one error line naming the id.
    Node? Plantilla(string IdFondo)
    {
        var listador = OrvaneEngine.Requerir(OrvaneEngine.listadorFondos);
        if (listador == null) return null;
        if (FondoFrente == null || FondoBack == null)
        {
            Log.Error("ControladorFondo sin capas FondoFrente y FondoBack");
            return null;
        }
        var plantilla = listador.GetFondo(IdFondo);
        if (plantilla == null || plantilla.GetComponentInChildren<ModeloFondo>(includeInactive: true) == null)
        {
            Log.Error($"Fondo \"{IdFondo}\" no existe en el listado de fondos");
            return null;
        }
        return plantilla;
    }

    // Steps shared by a change and an instant set: the old front goes, the back moves to the front, the new one comes in behind.
    void Cambiar(string IdFondo, Node plantilla, float segundos)
    {
        var frente = FondoFrente!.Node;
        var atras = FondoBack!.Node;
        atras.SetActive(true);
        frente.SetActive(true);
        idFondoActual = IdFondo;
        fadeInTime = segundos;
        timeAux = 0;
        if (frente.ChildCount > 0) frente.GetChild(0).DestroyNow();
        if (atras.ChildCount > 0)
        {
            var saliente = atras.GetChild(0);
            var enPantalla = saliente.Rect.WorldRect;
            saliente.SetParent(frente, 0);
            MantenerEnPantalla(saliente, enPantalla);
            modeloFrente = modeloBack;
        }
        var nuevo = Cloner.Instantiate(plantilla, atras);
        nuevo.SetSiblingIndex(0);
        modeloBack = nuevo.GetComponentInChildren<ModeloFondo>(includeInactive: true);
    }

    // The layers are normally laid out alike; when they are not, the moved background keeps its place on screen.
    static void MantenerEnPantalla(Node n, RectF antes)
    {
        var ahora = n.Rect.WorldRect;
        if (ahora.X == antes.X && ahora.Y == antes.Y) return;
        n.Rect.AnchoredPosition += new System.Numerics.Vector2(antes.X - ahora.X, antes.Y - ahora.Y);
    }
}
