using System.Numerics;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Stage;

/// <summary>
/// The screen effects: authored effect layers (rain, snow…) switched on and off by id, which then run
/// on their own, and a sideways shake of <see cref="canvasDialogo"/> that holds the story until it is over.
/// </summary>
public sealed class ControladorEfectos : Component
{
    /// <summary>The effect layers.</summary>
    public List<Efecto> listaEfectos = new();

    /// <summary>The node that the shake moves; authored at local position (0, 0, 0).</summary>
    public Node? canvasDialogo;

    /// <summary>Amplitude of the shake under way, in canvas units.</summary>
    public float shakeIntensity = 0.5f;

    /// <summary>Oscillation count asked for by the last shake.</summary>
    public int shakeLoop = 1;

    /// <summary>Seconds left in the shake.</summary>
    public float shakingTime;

    /// <summary>Signed speed of the offset, in canvas units per second.</summary>
    public float shakeVelocity;

    /// <summary>Current sideways offset.</summary>
    public float shakeCurrvalue;

    public bool isShaking;

    /// <summary>One effect layer.</summary>
    public sealed class Efecto
    {
        public string idEfecto = "";
        public Node? efecto;
        /// <summary>Whether it was last switched on.</summary>
        public bool activo;
    }

    // The story action that waits for the shake; null when the shake came from outside the story.
    IAccion? esperando;

    /// <summary>Switch on every effect whose id matches, letter case ignored.</summary>
    public void PlayEffect(string idEfecto) => Cambiar(idEfecto, true);

    /// <summary>Switch off every effect whose id matches, letter case ignored.</summary>
    public void StopEffect(string idEfecto) => Cambiar(idEfecto, false);

    /// <summary>
    /// Switch every effect off. The runner calls it at every initialisation, so a shake under way ends
    /// here too, without going on with a story that is no longer playing.
    /// </summary>
    public void StopAllEffect()
    {
        foreach (var e in listaEfectos)
        {
            e.activo = false;
            e.efecto?.SetActive(false);
        }
        PararShake();
    }

    void Cambiar(string idEfecto, bool activo)
    {
        string buscado = (idEfecto ?? "").ToUpperInvariant();
        foreach (var e in listaEfectos)
        {
            if (e.idEfecto.ToUpperInvariant() != buscado) continue;
            e.activo = activo;
            e.efecto?.SetActive(activo);
        }
    }

    /// <summary>Start a shake (a new one replaces the one under way); returns at once.</summary>
    public void Shake(float intensity, float time, int loop)
    {
        shakeIntensity = Math.Min(intensity, 0.5f) * 500;
        shakeLoop = loop;
        shakeCurrvalue = 0;
        shakingTime = time;
        shakeVelocity = shakeIntensity * 4 * loop / time;
        isShaking = true;
        var engine = OrvaneEngine.administradorEngine;
        esperando = engine != null && engine.ejecutando ? engine.accion : null;
    }

    protected override void Update()
    {
        if (!isShaking) return;
        if (esperando != null && !SigueEsperando())
        {
            PararShake();
            return;
        }
        float dt = Time.deltaTime;
        Time.RequestFrame();
        shakingTime -= dt;
        bool termina = shakingTime <= 0;
        if (termina)
        {
            isShaking = false;
            shakeVelocity = 0;
            shakeCurrvalue = 0;
        }
        shakeCurrvalue += shakeVelocity * dt;
        if (shakeCurrvalue > shakeIntensity)
        {
            shakeVelocity = -shakeVelocity;
            shakeCurrvalue -= shakeIntensity;
        }
        if (shakeCurrvalue < -shakeIntensity)
        {
            shakeVelocity = -shakeVelocity;
            shakeCurrvalue += shakeIntensity;
        }
        Mover(shakeCurrvalue);
        if (termina)
        {
            var accion = esperando;
            esperando = null;
            if (accion != null) OrvaneEngine.administradorEngine?.FinAccionInmediata();
        }
    }

    // Ends the shake without ending any action: the node back at rest.
    void PararShake()
    {
        esperando = null;
        if (!isShaking) return;
        isShaking = false;
        shakeVelocity = 0;
        shakeCurrvalue = 0;
        Mover(0);
    }

    void Mover(float x)
    {
        if (canvasDialogo == null || canvasDialogo.IsDestroyed) return;
        canvasDialogo.Rect.LocalPosition = new Vector3(x, 0, 0);
        GameHost.Current.Dirty = true;
    }

    bool SigueEsperando()
    {
        var engine = OrvaneEngine.administradorEngine;
        return engine != null && engine.engineIniciado && engine.ejecutando && ReferenceEquals(engine.accion, esperando);
    }
}
