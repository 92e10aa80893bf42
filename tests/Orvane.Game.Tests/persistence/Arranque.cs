using System.Globalization;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Net;
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Persistence;

/// <summary>
/// A test of this folder: a data folder of its own (the device, the preferences, the credentials and the
/// slots file live in it), the invariant culture, and the process-wide statics of earlier games reset.
/// Everything is put back when the test ends.
/// </summary>
public abstract class Arranque : IDisposable
{
    protected readonly string Carpeta;
    protected readonly FakeDevice Dispositivo;
    readonly CultureInfo cultura = CultureInfo.CurrentCulture;
    readonly IDevice dispositivoAntes = DeviceInfo.Current;
    readonly List<JuegoSinVentana> juegos = new();

    protected static string Contenido => Resources.FindContentRoot();

    protected Arranque()
    {
        Carpeta = Path.Combine(Path.GetTempPath(), "orvane-arranque-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Carpeta);
        Dispositivo = new FakeDevice(Carpeta) { Version = "2.3.4" };
        DeviceInfo.Use(Dispositivo);
        AbrirAlmacenes();
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        OrvaneEngine.instancia = null;
        OrvaneEngine.loaded = false;
        OrvaneEngine.ModoAutoria = false;
        AdministradorEngine.locale = "ES";
        AdministradorEngine.menuEnprogreso = 0;
        ArranqueDirecto.capituloPedido = null;
        UISlotManager.instancia = null;
        AvisoDatos.Olvidar();
        PartidasGuardadas.Subida = ISubidaPartidas.Ninguna;
        Log.Console = false;
        Log.ClearRecent();
    }

    /// <summary>The stores of the data folder, opened afresh, as a new process opens them.</summary>
    protected void AbrirAlmacenes()
    {
        Prefs.Use(new PreferencesStore(Path.Combine(Carpeta, CarpetaDatos.ArchivoPreferencias)));
        Credentials.Use(CredentialStore.InFolder(Carpeta));
    }

    /// <summary>The game scene started up as the loading screen does (no language panel, no load).</summary>
    protected JuegoSinVentana Juego()
    {
        var j = new JuegoSinVentana(Contenido, preparar: Preparar);
        juegos.Add(j);
        return j;
    }

    /// <summary>The game from launch: the loading scene, then the game scene once the language is settled.</summary>
    protected JuegoSinVentana DesdeArranque()
    {
        var j = new JuegoSinVentana(Contenido, desdeArranque: true, preparar: Preparar);
        juegos.Add(j);
        return j;
    }

    /// <summary>
    /// What each game's host is given before its scene loads. The game server is played by a script: playing
    /// without an account makes and logs in a temporary account, and every save is acknowledged.
    /// </summary>
    protected virtual void Preparar(GameHost host) => ServidorJuego.De(host).Cliente = new HttpFormClient(Servidor);

    /// <summary>
    /// The game server's replies: a temporary account 7 with nothing stored, whose logins are accepted (any
    /// other user name is refused), and "OK" to anything else.
    /// </summary>
    protected readonly ScriptedHttpTransport Servidor = new()
    {
        Fallback = envio => envio.Url.EndsWith("/registrar_temporario.php", StringComparison.Ordinal) ? HttpReply.Ok("7")
            : envio.Url.EndsWith("/login_v2.php", StringComparison.Ordinal)
                ? HttpReply.Ok(CredencialTemporal.TieneForma(envio.Form["Username"])
                    ? "{\"Respuesta\":\"OK\",\"IdUsuario\":\"7\",\"Partidas\":\"\",\"Cgs\":\"\",\"Compras\":\"0\",\"Recompensa\":\"0\",\"CantidadAds\":\"0\"}"
                    : "{\"Respuesta\":\"FAILED\",\"IdUsuario\":\"\",\"Partidas\":\"\",\"Cgs\":\"\",\"Compras\":\"\",\"Recompensa\":\"\",\"CantidadAds\":\"\"}")
                : HttpReply.Ok("OK"),
    };

    protected static List<string> Errores() => Log.Recent.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)).ToList();

    public virtual void Dispose()
    {
        foreach (var j in juegos) j.Dispose();
        CarpetaDatos.Olvidar();
        DeviceInfo.Use(dispositivoAntes);
        CultureInfo.CurrentCulture = cultura;
        PartidasGuardadas.Subida = ISubidaPartidas.Ninguna;
        try { Directory.Delete(Carpeta, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records the uploads a save asks for.</summary>
public sealed class SubidaAnotada : ISubidaPartidas
{
    public readonly List<(string Json, int Slot)> Envios = new();
    public void GuardarDatosBloque(string json, int slot) => Envios.Add((json, slot));
}
