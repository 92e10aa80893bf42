using Orvane.Core;
using Orvane.Core.Ads;
using Orvane.Core.Net;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;
using Orvane.Protocol;

namespace Orvane.Game.Online;

/// <summary>
/// A sampler for looking at the coin screens in the window without earning anything: in a scene that
/// includes the game scene, it starts the game up as a logged-in player and shows one view, with the game
/// server's replies written here. "monedas" opens the coin window (its button comes on once the video has
/// loaded); "anuncio" plays the rewarded video; "notificacion" shows the reward pop-up over the title;
/// "tienda" claims <see cref="codigo"/> in the shop; "extras" opens the extras screen with the votes and a
/// roulette draw.
/// </summary>
public sealed class MuestraMonedas : Component
{
    public string vista = "monedas";
    public string idioma = "ES";
    public int saldo = 245;
    public int anuncios = 3;
    public string codigo = "BRUMA200";
    /// <summary>The notification's draws, so a view shows the same line each time.</summary>
    public int semilla = 3;

    // A moment after the scene opens, so whoever starts the game up has done so.
    protected override void Start() => Invoke(Mostrar, 0.1f);

    void Mostrar()
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        var red = OrvaneEngine.Requerir(OrvaneEngine.administradorRed);
        var monedas = OrvaneEngine.Requerir(OrvaneEngine.administradorMonedas);
        if (motor == null || red == null || monedas == null) return;
        ServidorJuego.Cliente = new HttpFormClient(new ScriptedHttpTransport { Fallback = Responder });
        motor.SetLocale(idioma);
        AdministradorEngine.RefreshLanguage();
        OrvaneEngine.instancia?.Localizar();
        if (!motor.Inicializado) motor.Inicializar();
        red.usuario = "marina";
        red.password = "muestra";
        red.Logeado = true;
        red.monedas = saldo;
        OrvaneEngine.pantallaIdioma?.Online();
        OrvaneEngine.administradorPropagandas?.SetCantidadAnuncios(anuncios);
        NotificacionesMonedas.Azar = new Random(semilla);
        switch (vista)
        {
            case "monedas":
                monedas.MostrarVentana();
                break;
            case "anuncio":
                monedas.MostrarVentana();
                StartRoutine(Anuncio());
                break;
            case "notificacion":
                monedas.ShowNotification();
                break;
            case "tienda":
                monedas.AbrirTienda();
                var tienda = monedas.GetComponentInChildren<TiendaCodigo>();
                if (tienda?.campoCodigo == null) return;
                tienda.campoCodigo.SetTextWithoutNotify(codigo);
                red.monedas = saldo - 200;
                // The counter shows the balance before the claim, then rolls to the new one.
                Invoke(tienda.Reclamar, 0.3f);
                break;
            case "extras":
                var escenas = OrvaneEngine.escenasDesbloqueables;
                escenas?.Desbloquear(["0"]);
                escenas?.AbrirVentana();
                var ventana = escenas?.Ventana?.GetComponent<VentanaPremios>();
                if (ventana != null) Invoke(ventana.GirarRuleta, 0.5f);
                break;
            default:
                Log.Error("MuestraMonedas: vista desconocida \"" + vista + "\"");
                break;
        }
    }

    // Waits for the video to load, as the player would, then presses the coin window's button.
    IEnumerator<object?> Anuncio()
    {
        while (!Advertising.Current.IsRewardedVideoAvailable) yield return null;
        OrvaneEngine.administradorMonedas?.MirarVideo();
    }

    // The replies of a game server that says yes.
    HttpReply Responder(ScriptedHttpTransport.PostedForm post)
    {
        string ruta = new Uri(post.Url).AbsolutePath;
        return ruta switch
        {
            ExchangePaths.ClaimCode => HttpReply.Status(200, "{\"Respuesta\":\"RECLAMADO\",\"Monedas\":\"" + saldo + "\"}"),
            ExchangePaths.AdvertDraw => HttpReply.Status(200, "{\"Monedas\":\"" + (saldo + 25) + "\",\"Anuncios\":\"" + (anuncios + 1) + "\"}"),
            ExchangePaths.VoteList => HttpReply.Status(200, "{\"Username\":\"marina\",\"Token\":\"\",\"Monedas\":\"" + saldo + "\",\"Voto\":[" +
                "{\"CodVoto\":\"EXTRA_ESPIRITUS\",\"Porcentage\":\"62\",\"Unlocked\":\"0\",\"Buyed\":\"0\"}," +
                "{\"CodVoto\":\"EXTRA_FARERA\",\"Porcentage\":\"38\",\"Unlocked\":\"0\",\"Buyed\":\"0\"}]}"),
            ExchangePaths.Roulette or ExchangePaths.BuyPrize => HttpReply.Status(200, (saldo - 100) + "&EXTRA_ESPIRITUS"),
            _ => HttpReply.Status(200, "OK"),
        };
    }
}
