/*
 * Stops effects through the effects controller, leaves a line in the transcript and ends the step
 * within the same Ejecutar call. In authoring mode OnInterface runs RefrescarAutoria, which
 * numbers the node and names it after its effect id.
 */
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Stage;

/// <summary>Story step: switch one effect layer off, or all of them, and go on at once.</summary>
public sealed class PararEfecto : AccionHistoria, IExportable, IRefrescoAutoria
{
    public string idEfecto = "";
    public int InstanciaID = -1;
    public bool todosEfectos;

    public sealed class Json
    {
        public string idEfecto = "";
        public int InstanciaID = -1;
        public bool todosEfectos;
    }

    public override void Ejecutar()
    {
        // A null result here only skips the stop; FinAccionInmediata below is still reached, and
        // without that call the story would wait on this step.
        var efectos = OrvaneEngine.Requerir(OrvaneEngine.controladorEfectos);
        if (todosEfectos)
        {
            Transcripcion.Anotar("sin efectos");
            efectos?.StopAllEffect();
        }
        else
        {
            Transcripcion.Anotar("fin efecto " + idEfecto);
            efectos?.StopEffect(idEfecto);
        }
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public override int GetInstancia() => InstanciaID;
    public override void ResetInstancia() => InstanciaID = -1;

    public string ToJson() => JsonRecord.ToJson(new Json { idEfecto = idEfecto, InstanciaID = InstanciaID, todosEfectos = todosEfectos });

    /// <summary>The node's name in the authoring tools.</summary>
    public string Etiqueta => "Parar Efecto:" + idEfecto;

    public void RefrescarAutoria()
    {
        // -1 means not numbered yet; a number already given is kept until ResetInstancia puts -1
        // back.
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        Node.Name = Etiqueta;
    }

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
