using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Audio;

/// <summary>Story step: start a music in place of the current one (the same one starts again from its beginning).</summary>
public sealed class IniciarMusica : AccionConInstancia, IExportable, IRefrescoAutoria
{
    /// <summary>Authoring-time choice in the sound list; not used in play.</summary>
    public int selectedIndex = -1;

    public string idMusica = "";

    public sealed class Json
    {
        public int InstanciaID = -1;
        public string idMusica = "";
    }

    public override void Ejecutar()
    {
        Transcripcion.Anotar("musica " + idMusica);
        OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos)?.PlayMusic(idMusica);
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, idMusica = idMusica });

    /// <summary>The node's name in the authoring tools.</summary>
    public const string Etiqueta = "Iniciar Musica";

    public void RefrescarAutoria()
    {
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        Node.Name = Etiqueta;
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
