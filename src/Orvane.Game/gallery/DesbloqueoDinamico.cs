using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// Story step: the gate of a paid scene. Reaching it starts the story variables afresh and records the code
/// as unlocked in the gallery; the story passes when the code is owned and may be bought, or when the scene
/// is free. Otherwise the unlock panel opens and the story waits until a purchase sends it back here.
/// </summary>
public sealed class DesbloqueoDinamico : AccionConInstancia, IExportable, IRefrescoAutoria
{
    /// <summary>The scene cannot be bought now.</summary>
    public bool estaBloqueado = true;
    /// <summary>The code unlocked; a chapter start marker without a code takes it as its chapter code.</summary>
    public string codigoDesbloqueo = "";
    /// <summary>Price in coins; 0 lets everyone through.</summary>
    public int precio;

    public sealed class Json
    {
        public int InstanciaID = -1;
        public bool estaBloqueado = true;
        public string codigoDesbloqueo = "";
        public int precio;
    }

    public override void Ejecutar()
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        OrvaneEngine.Requerir(OrvaneEngine.administradorVariables)?.Inicializar();
        OrvaneEngine.Requerir(OrvaneEngine.administradorCgs)?.UnlockCG(codigoDesbloqueo);
        bool propio = OrvaneEngine.Requerir(OrvaneEngine.escenasDesbloqueables)?.estaDesbloqueado(codigoDesbloqueo) ?? false;
        // The price the player reads and is charged: the server's when it said one (its 0 is free passage too).
        int cobrado = Online.PreciosServidor.DePremio(codigoDesbloqueo, precio);
        if (propio && !estaBloqueado || cobrado == 0)
        {
            Transcripcion.Anotar($"escena {codigoDesbloqueo}: pasa{(cobrado == 0 ? " (gratis)" : "")}");
            motor?.FinAccionInmediata();
            return;
        }
        Transcripcion.Anotar($"escena {codigoDesbloqueo}: {(estaBloqueado ? "bloqueada" : "sin comprar")}, {cobrado} monedas");
        var opciones = OrvaneEngine.Requerir(OrvaneEngine.controladorOpciones);
        if (opciones != null) opciones.MostrarDesbloqueoDinamico(codigoDesbloqueo, precio, estaBloqueado, Node);
        // Without the menus nothing could ever let the story through: it goes back to the title.
        else motor?.AbrirPantallaInicial();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, estaBloqueado = estaBloqueado, codigoDesbloqueo = codigoDesbloqueo, precio = precio });

    public string Etiqueta => "DesbloqueoD: " + codigoDesbloqueo;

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
