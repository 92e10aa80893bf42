using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Audio;

/// <summary>
/// Story step: stop one sound by id, or everything. Stopping one id keeps it as the remembered music,
/// so a save made afterwards still starts it again.
/// </summary>
public sealed class PararMusica : AccionConInstancia, IExportable, IRefrescoAutoria
{
    /// <summary>Authoring-time choice in the sound list; not used in play.</summary>
    public int selectedIndex = -1;

    public string idMusica = "";

    /// <summary>Stop everything instead of one id.</summary>
    public bool pararTodo;

    public sealed class Json
    {
        public int InstanciaID = -1;
        public string idMusica = "";
        public bool pararTodo;
    }

    public override void Ejecutar()
    {
        var sonidos = OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos);
        if (pararTodo)
        {
            Transcripcion.Anotar("silencio");
            sonidos?.StopAllSound();
        }
        else
        {
            Transcripcion.Anotar("parar " + idMusica);
            sonidos?.StopSound(idMusica);
        }
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, idMusica = idMusica, pararTodo = pararTodo });

    /// <summary>The node's name in the authoring tools.</summary>
    public const string Etiqueta = "Parar Sonido";

    public void RefrescarAutoria()
    {
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        Node.Name = Etiqueta;
    }

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
