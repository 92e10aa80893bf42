using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Characters;

/// <summary>
/// The stage: the places where characters stand, each an image node of the characters' canvas. Showing a
/// character builds its sprite under the position's node in its current expression and fades it in;
/// hiding fades it out. One fade runs at a time, advanced by the per-frame step, and the action that
/// started it ends when it ends. Who stands where, in which state, is the registry's
/// (<see cref="AdministradorPersonajes"/>); this turns it into nodes.
/// </summary>
public sealed class ControladorPersonaje : Component
{
    /// <summary>The name the characters' canvas goes by.</summary>
    public const string NombreNodo = "CanvasPersonajes";

    public List<Posicion> listaPosiciones = new();

    /// <summary>Duration in seconds of the fade-in under way; 0 is none.</summary>
    public float fadeInTime;
    /// <summary>Duration in seconds of the fade-out under way; 0 is none.</summary>
    public float fadeOutTime;
    /// <summary>The position being shown or hidden (a play-time reference into the list).</summary>
    [NonSerialized] public Posicion? fadePosicion;
    /// <summary>Seconds elapsed in the fade under way.</summary>
    public float timeAux;

    /// <summary>One place on the stage.</summary>
    public sealed class Posicion
    {
        public string idPosicion = "";
        /// <summary>The position's image; the character's sprite node is placed as its first child.</summary>
        public Image? posicion;
        public bool oculto = true;
    }

    /// <summary>Positions at which a character that has a high-definition sprite is drawn from it.</summary>
    public static readonly string[] PosicionesHD =
    {
        "MEDIO", "MEDIODERECHA", "RELATOR", "MEDIOMEDIO", "MEDIOIZQUIERDA", "CERCAENANO", "CERCACASIENANO", "CERCA", "CERCAALTO",
    };

    public static bool EsPosicionHD(string? id)
    {
        foreach (var p in PosicionesHD)
            if (Ids.Iguales(p, id)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="pj"/> at its position is drawn from its high-definition sprite.</summary>
    public static bool UsaHD(AdministradorPersonajes.Personaje pj) =>
        pj.tieneHD && EsPosicionHD(pj.posicion) && pj.creadorPersonajesHD != null;

    /// <summary>Reset the stage for a new chapter or for the title screen.</summary>
    public void InicializarPersonaje()
    {
        // A stage left switched off (CG mode) would never run a fade again; a new start shows it.
        Node.SetActive(true);
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SetActive(true);
        foreach (var p in listaPosiciones)
        {
            var img = p.posicion;
            if (img == null) continue;
            img.Enabled = false;
            QuitarPrimerHijo(img);
        }
        // A fade of the story that is no longer playing must not end an action of the next one.
        fadeInTime = 0;
        fadeOutTime = 0;
        timeAux = 0;
        fadePosicion = null;
    }

    /// <summary>Build the character's node, in its current state, at every position that matches the one the registry gives it.</summary>
    public void LoadImagePosicion(AdministradorPersonajes.Personaje pj)
    {
        if (string.IsNullOrEmpty(pj.posicion)) return;
        foreach (var p in listaPosiciones)
        {
            if (!Ids.Iguales(p.idPosicion, pj.posicion) || p.posicion == null) continue;
            var img = p.posicion;
            MostrarSpriteAntiguo(img, pj);
            QuitarPrimerHijo(img);
            Construir(img, pj);
            AplicarEstado(NodoPersonaje(p), pj);
        }
    }

    /// <summary>Show the first position matching <paramref name="id"/> with whoever the registry has there, fading in over <paramref name="fadeIn"/> ms.</summary>
    public void MostrarPosicion(string id, float fadeIn)
    {
        var p = Primera(id);
        if (p == null)
        {
            TerminarAccion();
            return;
        }
        var img = p.posicion;
        var pj = Registro()?.GetPjByPosition(id) ?? new AdministradorPersonajes.Personaje();
        CreadorPersonajes? personaje = null;
        if (img != null)
        {
            QuitarPrimerHijo(img);
            Construir(img, pj);
            personaje = NodoPersonaje(p);
            AplicarEstado(personaje, pj);
            if (img.sprite != null) img.Enabled = true;
        }
        fadePosicion = p;
        p.oculto = false;
        fadeInTime = fadeIn / 1000f;
        fadeOutTime = 0;
        timeAux = 0;
        // While the stage is switched off its per-frame step does not run: the show is instant then.
        if (fadeIn > 0 && Node.ActiveInHierarchy)
        {
            Transparente(img);
            personaje?.Fade(0);
            return;
        }
        timeAux = 0;
        fadeInTime = 0;
        Transparente(img);
        personaje?.Fade(1);
        TerminarAccion();
    }

    /// <summary>Hide the first position matching <paramref name="id"/>, fading out over <paramref name="fadeOut"/> ms.</summary>
    public void OcultarPosicion(string id, float fadeOut)
    {
        var p = Primera(id);
        if (p == null)
        {
            TerminarAccion();
            return;
        }
        var personaje = NodoPersonaje(p);
        fadePosicion = p;
        p.oculto = true;
        fadeOutTime = fadeOut / 1000f;
        fadeInTime = 0;
        timeAux = 0;
        if (fadeOut > 0 && Node.ActiveInHierarchy)
        {
            Transparente(p.posicion);
            personaje?.Fade(1);
            return;
        }
        // Instant: the node stays, fully transparent, until the position is next loaded or shown.
        timeAux = 0;
        fadeOutTime = 0;
        Transparente(p.posicion);
        personaje?.Fade(0);
        if (p.posicion != null) p.posicion.Enabled = false;
        TerminarAccion();
    }

    /// <summary>Apply the character's state to its node at every matching position (an expression change), then end the action.</summary>
    public void SetImagePosicion(AdministradorPersonajes.Personaje pj)
    {
        if (!string.IsNullOrEmpty(pj.posicion))
        {
            bool tieneSprite = pj.creadorPersonajes != null;
            foreach (var p in listaPosiciones)
            {
                if (!Ids.Iguales(p.idPosicion, pj.posicion)) continue;
                if (tieneSprite) AplicarEstado(NodoPersonaje(p), pj);
                if (p.posicion != null) MostrarSpriteAntiguo(p.posicion, pj);
            }
        }
        TerminarAccion();
    }

    /// <summary>Empty every position at once and take everyone off stage; the action ends unless <paramref name="sinAccion"/>.</summary>
    public void OcultarTodos(bool sinAccion)
    {
        foreach (var p in listaPosiciones)
        {
            p.oculto = true;
            if (p.posicion == null) continue;
            p.posicion.Enabled = false;
            QuitarPrimerHijo(p.posicion);
        }
        Registro()?.ResetPosition();
        if (!sinAccion) TerminarAccion();
    }

    /// <summary>Restore a saved position as shown or hidden, without fading and without ending an action.</summary>
    public void SetPosicion(string id, bool mostrar)
    {
        foreach (var p in listaPosiciones)
        {
            if (!Ids.Iguales(p.idPosicion, id)) continue;
            var img = p.posicion;
            if (img != null)
            {
                if (mostrar) { if (img.sprite != null) img.Enabled = true; }
                else img.Enabled = false;
            }
            fadePosicion = p;
            p.oculto = !mostrar;
            timeAux = 0;
            if (mostrar) fadeInTime = 0; else fadeOutTime = 0;
            Transparente(img);
        }
    }

    /// <summary>The character's node at a position: the first sprite creator below the position's image.</summary>
    public static CreadorPersonajes? NodoPersonaje(Posicion? p) => p?.posicion?.Node.GetComponentInChildren<CreadorPersonajes>();

    /// <summary>The first position whose id matches, ignoring letter case.</summary>
    public Posicion? Primera(string? id)
    {
        foreach (var p in listaPosiciones)
            if (Ids.Iguales(p.idPosicion, id)) return p;
        return null;
    }

    // The per-frame step: the fade-in first, then the fade-out, so a hide started by the action that runs
    // when a show ends already takes this frame's time.
    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) return;
        float dt = Time.deltaTime;
        if (fadeInTime > 0 || fadeOutTime > 0) Time.RequestFrame();
        if (fadeInTime > 0)
        {
            timeAux += dt;
            var personaje = NodoPersonaje(fadePosicion);
            if (timeAux > fadeInTime)
            {
                timeAux = 0;
                fadeInTime = 0;
                Transparente(fadePosicion?.posicion);
                personaje?.Fade(1);
                TerminarAccion();
            }
            else personaje?.Fade(timeAux / fadeInTime);
        }
        if (fadeOutTime > 0)
        {
            timeAux += dt;
            var personaje = NodoPersonaje(fadePosicion);
            if (timeAux > fadeOutTime)
            {
                timeAux = 0;
                fadeOutTime = 0;
                Transparente(fadePosicion?.posicion);
                if (personaje != null)
                {
                    personaje.Fade(0);
                    personaje.Node.Destroy();
                }
                TerminarAccion();
            }
            else personaje?.Fade(1 - timeAux / fadeOutTime);
        }
    }

    protected override void OnInterface()
    {
        if (Node.Name != NombreNodo) Node.Name = NombreNodo;
    }

    // Building and applying.

    // The high-definition sprite where the position asks for it and the character has one, else the ordinary one.
    static CreadorPersonajes? Plantilla(AdministradorPersonajes.Personaje pj)
    {
        var ordinario = pj.creadorPersonajes;
        if (ordinario == null) return null;
        if (pj.tieneHD && EsPosicionHD(pj.posicion)) return pj.creadorPersonajesHD ?? ordinario;
        return ordinario;
    }

    static void Construir(Image img, AdministradorPersonajes.Personaje pj)
    {
        var plantilla = Plantilla(pj);
        if (plantilla != null) Cloner.Instantiate(plantilla.Node, img.Node);
    }

    // An expression the sprite does not know is reported and left out, so the character keeps the look it
    // has instead of losing every part; no state at all (a character never given one) keeps it too.
    static void AplicarEstado(CreadorPersonajes? personaje, AdministradorPersonajes.Personaje pj)
    {
        if (personaje == null) return;
        string estado = pj.estadoPJ ?? "";
        if (estado.Trim().Length == 0) return;
        if (!personaje.EstadoValido(estado))
        {
            Log.Error("No existe el estado " + estado + " de " + pj.nombre);
            return;
        }
        personaje.SetEstado(estado);
    }

    static void MostrarSpriteAntiguo(Image img, AdministradorPersonajes.Personaje pj)
    {
        var sprite = pj.GetSpriteById(pj.estadoPJ);
        img.sprite = sprite;
        img.Enabled = sprite != null;
    }

    static void QuitarPrimerHijo(Image img)
    {
        if (img.Node.ChildCount > 0) img.Node.GetChild(0).DestroyNow();
    }

    static void Transparente(Image? img)
    {
        if (img != null) img.color.a = 0;
    }

    static AdministradorPersonajes? Registro() => OrvaneEngine.Requerir(OrvaneEngine.administradorPersonajes);

    static void TerminarAccion() => OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
}
