using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Characters;

/// <summary>
/// Changes a character's expression by state string: a state listed on its sprite, or part ids joined by
/// "-". The state is kept in the registry, so a character off stage enters with it later. Never a save
/// point of its own: a save taken on it records another action of the same node.
/// </summary>
public sealed class AccionPersonajeV2 : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public string idPersonaje = "";
    public string idEstado = "";
    /// <summary>Made by a tool: the node keeps the name it was given.</summary>
    public bool generado;
    /// <summary>Authoring flag; no effect in play.</summary>
    public bool bocaabierta;
    public int selectedPj = -1;
    public int selectedState = -1;
    public string? tempIdPersonaje;

    public int SelectedPJ { get => selectedPj; set => selectedPj = value; }
    public int SelectedState { get => selectedState; set => selectedState = value; }
    public string? TempIdPersonaje { get => tempIdPersonaje; set => tempIdPersonaje = value; }

    public sealed class Json
    {
        public int InstanciaID = -1;
        public string idPersonaje = "";
        public string idEstado = "";
    }

    public override void Ejecutar()
    {
        var registro = OrvaneEngine.Requerir(OrvaneEngine.administradorPersonajes);
        var escenario = OrvaneEngine.Requerir(OrvaneEngine.controladorPersonaje);
        if (registro != null && escenario != null && registro.Existe(idPersonaje))
        {
            registro.SetEstadoToId(idEstado, idPersonaje);
            var pj = registro.GetPjById(idPersonaje);
            if (Transcripcion.Activa)
                Transcripcion.Anotar($"{pj.nombre}: {idEstado}" + (pj.posicion.Length == 0 ? " (fuera de escena)" : " en " + pj.posicion));
            escenario.SetImagePosicion(pj);
            return;
        }
        if (Transcripcion.Activa) Transcripcion.Anotar($"{idPersonaje}: no hay tal personaje");
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public override int GetInstancia() => -1;

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, idPersonaje = idPersonaje, idEstado = idEstado });

    public string Etiqueta => "PJ: " + idPersonaje;

    // No save identity is taken: this action is never a save point.
    public void RefrescarAutoria()
    {
        if (generado) return;
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
