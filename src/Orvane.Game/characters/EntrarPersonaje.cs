/*
 * Brings a character on as a story action: Ejecutar records the position in the registry, has the
 * stage build the sprite there, then starts the fade. The stage works from the registry's record,
 * so the registry is written first. When Ejecutar stops early it ends the action itself; otherwise
 * the stage does. In authoring mode, Update keeps the instance id and node name current.
 */
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Characters;

/// <summary>Brings a character to a stage position and fades it in; the story goes on when the fade ends.</summary>
public sealed class EntrarPersonaje : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public string idPersonaje = "";
    public string idPosicion = "";
    /// <summary>Authoring list choices; not used in play.</summary>
    public int selectedPosition = -1;
    public int selectedPersonaje = -1;
    /// <summary>Fade-in in milliseconds.</summary>
    public float FadeInTime = 100;

    public int SelectedPosition { get => selectedPosition; set => selectedPosition = value; }
    public int SelectedPersonaje { get => selectedPersonaje; set => selectedPersonaje = value; }

    public sealed class Json
    {
        public int InstanciaID = -1;
        public string idPersonaje = "";
        public string idPosicion = "";
    }

    public override void Ejecutar()
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (ModoCG.Activo)
        {
            if (Transcripcion.Activa) Transcripcion.Anotar($"modo CG: {idPersonaje} no entra");
            motor?.FinAccionInmediata();
            return;
        }
        var registro = OrvaneEngine.Requerir(OrvaneEngine.administradorPersonajes);
        var escenario = OrvaneEngine.Requerir(OrvaneEngine.controladorPersonaje);
        if (registro == null || escenario == null)
        {
            motor?.FinAccionInmediata();
            return;
        }
        // Must come first: LoadImagePosicion does nothing for a character without a position, and
        // MostrarPosicion asks the registry who stands at this one.
        registro.SetPositionToId(idPosicion, idPersonaje);
        var pj = registro.GetPjById(idPersonaje);
        // Sets the sprite of the position's own image, which MostrarPosicion leaves as it is.
        escenario.LoadImagePosicion(pj);
        if (Transcripcion.Activa) Transcripcion.Anotar(Describir(registro, escenario, pj));
        // The stage ends the action: after the fade (100 ms becomes 0.1 s), or at once for a time
        // of 0 or less, an unknown position or a switched-off stage. Ending it here too would let
        // the story go on early.
        escenario.MostrarPosicion(idPosicion, FadeInTime);
    }

    string Describir(AdministradorPersonajes registro, ControladorPersonaje escenario, AdministradorPersonajes.Personaje pj)
    {
        if (!registro.Existe(idPersonaje)) return $"entra {idPersonaje} en {idPosicion}: no hay tal personaje";
        string texto = $"entra {pj.nombre} en {idPosicion} ({(pj.estadoPJ.Length == 0 ? "sin estado" : pj.estadoPJ)})";
        if (escenario.Primera(idPosicion) == null) return texto + ": no hay tal posicion";
        return ControladorPersonaje.UsaHD(pj) ? texto + " HD" : texto;
    }

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, idPersonaje = idPersonaje, idPosicion = idPosicion });

    public string Etiqueta => "ENTRA: " + idPosicion + " " + idPersonaje;

    public void RefrescarAutoria()
    {
        // -1 means no id yet; one already assigned is kept.
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
