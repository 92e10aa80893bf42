using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Audio;

/// <summary>
/// Story step: play a sound once and go on at once; the remembered music and voice stay as they are. A
/// sound named like a voice clip of the player's "Audios" folder is that clip: the next line plays it as
/// it starts (a script's <c>[VOZ CLIP]</c> comes just before its line).
/// </summary>
public sealed class IniciarSonido : AccionConInstancia, IExportable, IRefrescoAutoria
{
    /// <summary>Authoring-time choice in the sound list; not used in play.</summary>
    public int selectedIndex = -1;

    public string idSonido = "";

    public sealed class Json
    {
        public int InstanciaID = -1;
        public string idSonido = "";
    }

    public override void Ejecutar()
    {
        if (AdministradorVoces.instancia is { } voces && voces.EsVoz(idSonido))
        {
            Transcripcion.Anotar("voz " + idSonido);
            voces.Preparar(idSonido);
        }
        else
        {
            Transcripcion.Anotar("sonido " + idSonido);
            OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos)?.PlaySound(idSonido, false);
        }
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, idSonido = idSonido });

    /// <summary>The node's name in the authoring tools.</summary>
    public const string Etiqueta = "Iniciar Sonido";

    public void RefrescarAutoria()
    {
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
