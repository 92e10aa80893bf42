using Orvane.Core;
using Orvane.Core.Ads;
using Orvane.Core.Content;
using Orvane.Core.Device;
using Orvane.Core.Net;
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Online;
using Orvane.Game.Online.Protocol;
using Plataforma = Orvane.Core.Device.Platform;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>
/// The real game scene, headless, with a scripted game server and a scripted advertising service. The
/// registry, the log and the server address are process-wide, so these tests run one at a time.
/// </summary>
sealed class BancoMonedas : IDisposable
{
    public const string Base = "https://juego.prueba";

    public readonly ScriptedHttpTransport Red = new();
    public readonly AnunciosDePrueba Anuncios = new();
    public readonly FakeDevice Dispositivo;
    public readonly JuegoSinVentana Juego;
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "orvane-monedas-" + Guid.NewGuid().ToString("N"));
    readonly bool propia;
    readonly IDevice dispositivoAntes = DeviceInfo.Current;
    readonly PreferencesStore preferenciasAntes = Prefs.Current;
    readonly List<string> lineas = new();

    /// <param name="servidor">Base address of a real game server; null scripts the replies with <see cref="Red"/>.</param>
    /// <param name="datos">The device's data folder; null for a fresh one that goes with the bench.</param>
    public BancoMonedas(bool autoria = false, Plataforma plataforma = Plataforma.Android, IAdvertisingService? servicio = null, string locale = "ES",
        string? servidor = null, string? datos = null)
    {
        Log.Console = false;
        Log.ClearRecent();
        Log.Written += Anotar;
        propia = datos == null;
        if (datos != null) carpeta = datos;
        Directory.CreateDirectory(carpeta);
        Dispositivo = new FakeDevice(carpeta) { Platform = plataforma };
        DeviceInfo.Use(Dispositivo);
        Prefs.Use(PreferencesStore.InMemory());
        AdministradorEngine.locale = locale;
        OrvaneEngine.ModoAutoria = autoria;
        // The gallery reaches this scene's account, not a stand-in another test left behind.
        Orvane.Game.Gallery.CuentaGaleria.Sustituta = null;
        Juego = new JuegoSinVentana(Resources.FindContentRoot(), preparar: host =>
        {
            Advertising.Use(servicio ?? Anuncios);
            var conexion = ServidorJuego.De(host);
            conexion.Direccion = servidor ?? Base;
            conexion.Cliente = servidor == null ? new HttpFormClient(Red) : new HttpFormClient();
        });
    }

    void Anotar(bool error, string texto)
    {
        lock (lineas) lineas.Add(error ? "ERROR: " + texto : texto);
    }

    /// <summary>Every log line since the bench was made, errors with their "ERROR: " mark.</summary>
    public IReadOnlyList<string> Lineas
    {
        get { lock (lineas) return lineas.ToArray(); }
    }

    public AdministradorRed Cuenta => OrvaneEngine.administradorRed!;
    public AdministradorMonedas Monedas => OrvaneEngine.administradorMonedas!;
    public AdministradorPropagandas Propagandas => OrvaneEngine.administradorPropagandas!;

    public static string Url(Intercambio i) => i.DireccionEn(Base);

    /// <summary>A session as the login leaves it: credentials, the flag and a balance.</summary>
    public void Sesion(int monedas, bool logeado = true)
    {
        Cuenta.usuario = "lucia";
        Cuenta.password = "clave secreta";
        Cuenta.Logeado = logeado;
        Cuenta.monedas = monedas;
    }

    public void Cuadros(int n = 1) => Juego.Cuadros(n);

    /// <summary>Step until <paramref name="condicion"/> holds, at most <paramref name="max"/> frames.</summary>
    public void Hasta(Func<bool> condicion, int max = 600, string que = "")
    {
        for (int i = 0; i < max && !condicion(); i++) Juego.Cuadros(1);
        Assert.True(condicion(), $"no se cumplio en {max} cuadros {que}");
    }

    /// <summary>Step until <paramref name="condicion"/> holds, giving a real server up to <paramref name="segundos"/> of real time.</summary>
    public void HastaReal(Func<bool> condicion, double segundos = 30, string que = "")
    {
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        while (!condicion() && reloj.Elapsed.TotalSeconds < segundos)
        {
            Juego.Cuadros(1);
            Thread.Sleep(1);
        }
        Assert.True(condicion(), $"no se cumplio en {segundos} s {que}");
    }

    public void Dispose()
    {
        Log.Written -= Anotar;
        Juego.Dispose();
        // The scene goes, so nothing of it keeps listening to process-wide events.
        foreach (var raiz in Juego.Juego.Host.Roots.ToArray()) raiz.DestroyNow();
        DeviceInfo.Use(dispositivoAntes);
        Prefs.Use(preferenciasAntes);
        OrvaneEngine.ModoAutoria = false;
        AdministradorEngine.locale = "ES";
        if (propia)
            try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
    }
}
