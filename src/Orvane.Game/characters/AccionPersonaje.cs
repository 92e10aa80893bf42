/*
 * Gives a character a new expression as a story step, provided a registry entry of that name lists
 * the state. On success Ejecutar stores the state, hands the character to the stage and returns
 * without ending the action itself; on refusal it ends the action at once. In authoring mode
 * OnInterface keeps the save id and node name filled in.
 */
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Characters;

/// <summary>The older expression change: only states listed in the character's registry entry are accepted.</summary>
public sealed class AccionPersonaje : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public string idPersonaje = "";
    public string idEstado = "";
    /// <summary>
    /// Ejecutar goes by the two ids alone, not by these indexes.
    /// </summary>
    public int selectedPj = -1;
    public int selectedState = -1;

    public int SelectedPJ { get => selectedPj; set => selectedPj = value; }
    public int SelectedState { get => selectedState; set => selectedState = value; }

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
        if (registro != null && escenario != null && TieneEstado(registro))
        {
            // Stored before the stage call, so the record passed on already carries the new state.
            // TieneEstado has proved a name match, so GetPjById cannot return its blank record
            // here.
            registro.SetEstadoToId(idEstado, idPersonaje);
            var pj = registro.GetPjById(idPersonaje);
            if (Transcripcion.Activa)
                Transcripcion.Anotar($"{pj.nombre}: {idEstado}" + (pj.posicion.Length == 0 ? " (fuera de escena)" : " en " + pj.posicion));
            escenario.SetImagePosicion(pj);
            return;
        }
        if (Transcripcion.Activa) Transcripcion.Anotar($"{idPersonaje}: no tiene el estado {idEstado}");
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    // Characters of that name without the state are passed over; any one of them that lists it will do.
    bool TieneEstado(AdministradorPersonajes registro)
    {
        foreach (var pj in registro.listaPersonajes)
        {
            if (!Ids.Iguales(pj.nombre, idPersonaje)) continue;
            foreach (var e in pj.listaEstados)
                if (Ids.Iguales(e.id, idEstado)) return true;
        }
        return false;
    }

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, idPersonaje = idPersonaje, idEstado = idEstado });

    /// <summary>
    /// Rebuilt from the ids on each read, so the node's name follows an edit at the next refresh.
    /// </summary>
    public string Etiqueta => "PJ: " + idPersonaje + " - " + idEstado;

    public void RefrescarAutoria()
    {
        // -1 means no id yet; one already taken is kept.
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
