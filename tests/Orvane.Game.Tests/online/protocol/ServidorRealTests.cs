/*
 * Exercises the client's forms, sends and readers end to end against a started OrvaneServer.
 * InitializeAsync has to finish first, because baseUrl comes from the address the server actually
 * obtained. The tests then send through Enviar, or hand Correr an exchange they prepared
 * themselves; Correr steps the game host until the send is done, and the reply goes to LoginLeido
 * or Lectores. Server log lines collect in registroServidor, where two tests check that no
 * password or credential was written.
 */
using System.Diagnostics;
using Orvane.Core.Net;
using Orvane.Core.Stores;
using Orvane.Game.Online.Protocol;
using Orvane.Server;
using Plataforma = Orvane.Core.Device.Platform;

namespace Orvane.Game.Tests.Online.Protocol;

/// <summary>The protocol client against the real game server on loopback, a fresh SQLite database per test.</summary>
[Collection(nameof(ProtocoloColeccion))]
public sealed class ServidorRealTests : IAsyncLifetime, IDisposable
{
    readonly BancoProtocolo banco = new();
    readonly HttpFormClient cliente = new();
    /// <summary>
    /// The random suffix keeps the database of one test apart from those of other tests and runs.
    /// </summary>
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "orvane-protocolo-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the server's log callback while the test thread may be reading, so each access
    /// takes a lock on the list itself.
    /// </summary>
    readonly List<string> registroServidor = new();
    RunningServer? servidor;
    string baseUrl = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(carpeta);
        // Port 0 lets the system pick a free port, so the address is known only after the start.
        servidor = await OrvaneServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            SqlitePath = Path.Combine(carpeta, "orvane.db"),
            // A low hash cost keeps logins quick here; the cost itself is the server's concern.
            HashIterations = 1000,
            Limits = RateLimitOptions.Unlimited,
            LogSink = (_, linea) => { lock (registroServidor) registroServidor.Add(linea); },
        });
        baseUrl = servidor.Address.ToString().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // servidor is still null if the start failed.
        if (servidor != null) await servidor.DisposeAsync();
    }

    public void Dispose()
    {
        banco.Dispose();
        // xUnit awaits DisposeAsync before calling Dispose, so the server has been shut down
        // before its folder is deleted. An IOException, such as from a file still held open,
        // leaves the folder behind and does not fail the test.
        try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Runs one exchange to its end on the test thread. It asserts only that the exchange finished,
    /// not that the reply is usable, because some tests expect a refusal; callers check Utilizable
    /// themselves.
    /// </summary>
    Envio Correr(Envio envio)
    {
        banco.Iniciar(envio);
        var reloj = Stopwatch.StartNew();
        // The exchange advances only as the host is stepped. The 30-second limit turns a hang into
        // a failed assertion, and the short sleep avoids a busy loop while the reply is on its
        // way.
        while (!envio.IsDone && reloj.Elapsed < TimeSpan.FromSeconds(30))
        {
            banco.Juego.Step();
            Thread.Sleep(1);
        }
        Assert.True(envio.IsDone, envio.ToString());
        return envio;
    }

    Envio Enviar(Intercambio i, FormData form) => Correr(Envio.Nuevo(i, form, i.DireccionEn(baseUrl), cliente));

    /// <summary>
    /// Also serves for logins that should be refused: wrong credentials still come back as a
    /// usable, readable record, so callers must check Estado.
    /// </summary>
    LoginLeido Login(string usuario, string password)
    {
        var envio = Enviar(Intercambios.Login, Formularios.Login(usuario, password, new VersionAplicacion { versionAndroid = "1.0" }, Plataforma.Android));
        Assert.True(envio.Utilizable, envio.Error);
        Assert.True(LoginLeido.TryLeer(envio.Texto, out var leido, out var error), error);
        return leido!;
    }

    /// <summary>
    /// Makes record text that differs by slot, such as instancia 103 for slot 3. The quotes and
    /// accents put escaping and encoding to the test on the way to the server and back.
    /// </summary>
    static string Registro(int slot) =>
        JsonRecord.ToJson(new RegistroDePrueba { capitulo = "Cap1", instancia = 100 + slot, fecha = "12/03/2025 21:04", nombre = "Ánxela \"la\" brava" });

    public sealed class RegistroDePrueba
    {
        public string capitulo = "";
        public int instancia;
        public string fecha = "";
        public string nombre = "";
    }

    [Fact]
    public void Register_login_upload_a_slot_and_a_cg_then_find_them_at_the_next_login()
    {
        // The password contains a space, ñ, & and =, which have to be encoded in a form post; a
        // raw & would end the field early.
        var alta = Enviar(Intercambios.Registro, Formularios.Registro(new RegisterInfo { Username = "ana_e2e", Password = "clave larga ñ&=", Email = "ana@example.org" }));
        Assert.True(alta.Utilizable, alta.Error);
        Assert.Equal(EstadoRegistro.Registrado, Lectores.Registro(alta.Texto));

        var primero = Login("ana_e2e", "clave larga ñ&=");
        Assert.Equal(EstadoLogin.Aceptado, primero.Estado);
        Assert.True(primero.TryLeerPartidas(25, out var vacias, out _));
        // A new account sends empty lists, read as null, so a first login does not clear what is
        // stored locally.
        Assert.Null(vacias);
        Assert.True(primero.TryLeerCgs(out var sinCgs, out _));
        Assert.Null(sinCgs);
        Assert.True(primero.TryLeerCantidadAds(out int ads, out _));
        Assert.Equal(0, ads);

        string datos = Registro(3);
        Assert.True(Enviar(Intercambios.SaveBlock, Formularios.SaveBlock("ana_e2e", "clave larga ñ&=", datos, 3)).Utilizable);
        // This exchange takes a function that builds the form, not a finished form, along with a
        // starting count; one send is expected to be enough.
        var cg = Correr(Envio.CuentaAtras(Intercambios.SaveCg, () => Formularios.SaveCg("ana_e2e", "clave larga ñ&=", "cg_playa"),
            Envio.CuentaInicial, Intercambios.SaveCg.DireccionEn(baseUrl), cliente));
        Assert.True(cg.Utilizable);
        Assert.Equal(1, cg.Envios);

        var segundo = Login("ana_e2e", "clave larga ñ&=");
        Assert.Equal(EstadoLogin.Aceptado, segundo.Estado);
        // The same id shows that both logins reached one account.
        Assert.Equal(primero.IdUsuario, segundo.IdUsuario);
        Assert.True(segundo.TryLeerPartidas(25, out var slots, out var error), error);
        Assert.Equal([(3, datos)], slots!);
        Assert.True(segundo.TryLeerCgs(out var cgs, out _));
        // The code was uploaded as cg_playa and comes back in upper case.
        Assert.Equal(["CG_PLAYA"], cgs!);
        Assert.Equal(TextoMonedas.Leer(primero.TextoSaldo), TextoMonedas.Leer(segundo.TextoSaldo));

        Assert.Equal(EstadoLogin.CredencialesIncorrectas, Login("ana_e2e", "otra").Estado);
        // The email is different this time, so it is the user name that collides.
        Assert.Equal(EstadoRegistro.UsuarioNoDisponible,
            Lectores.Registro(Enviar(Intercambios.Registro, Formularios.Registro(new RegisterInfo { Username = "ana_e2e", Password = "clave2", Email = "otra@example.org" })).Texto));
        // The server never writes a password to its log.
        lock (registroServidor) Assert.DoesNotContain(registroServidor, l => l.Contains("clave"));
    }

    [Fact]
    public void A_temporary_account_becomes_the_registered_one_only_with_its_credential()
    {
        // The credential serves as both user name and password of the temporary account.
        string credencial = CredencialTemporal.Nueva();
        var temporal = Enviar(Intercambios.RegistroTemporario, Formularios.RegistroTemporario(credencial));
        Assert.True(temporal.Utilizable, temporal.Error);
        Assert.True(Lectores.TryIdTemporario(temporal.Texto, out int id));
        Assert.Equal(EstadoLogin.Aceptado, Login(credencial, credencial).Estado);
        string datos = Registro(0);
        Assert.True(Enviar(Intercambios.SaveBlock, Formularios.SaveBlock(credencial, credencial, datos, 0)).Utilizable);

        // Knowing the id alone converts nothing: a new, empty account is registered.
        var intruso = Enviar(Intercambios.Registro, Formularios.Registro(new RegisterInfo { Username = "intruso", Password = "clave-i", Email = "i@example.org" }, id, CredencialTemporal.Nueva()));
        Assert.Equal(EstadoRegistro.Registrado, Lectores.Registro(intruso.Texto));
        // The intruder gave the right id with another credential, so the slot uploaded above must
        // not appear in this account.
        Assert.True(Login("intruso", "clave-i").TryLeerPartidas(25, out var ajenas, out _));
        Assert.Null(ajenas);

        // The same id with its own credential still converts after the failed attempt, and the
        // slot 0 record then appears under the new name.
        var alta = Enviar(Intercambios.Registro, Formularios.Registro(new RegisterInfo { Username = "beto", Password = "clave-b", Email = "b@example.org" }, id, credencial));
        Assert.Equal(EstadoRegistro.Registrado, Lectores.Registro(alta.Texto));
        var login = Login("beto", "clave-b");
        Assert.True(login.TryLeerPartidas(25, out var slots, out _));
        Assert.Equal([(0, datos)], slots!);
        lock (registroServidor) Assert.DoesNotContain(registroServidor, l => l.Contains(credencial));
    }

    [Fact]
    public void Prize_exchanges_need_the_accounts_password_and_deletion_ends_the_account()
    {
        Assert.True(Enviar(Intercambios.Registro, Formularios.Registro(new RegisterInfo { Username = "carla", Password = "clave-c", Email = "c@example.org" })).Utilizable);

        var votos = Enviar(Intercambios.GetVotos, Formularios.GetVotos("carla", "clave-c"));
        Assert.True(votos.Utilizable, votos.Error);
        var ajenos = Enviar(Intercambios.GetVotos, Formularios.GetVotos("carla", "adivinada"));
        Assert.False(ajenos.Utilizable);
        // A wrong password here is refused with HTTP status 403, whereas a login answers with a
        // status word in a usable reply.
        Assert.Equal(403, ajenos.Estado);
        var ruleta = Enviar(Intercambios.Ruleta, Formularios.Ruleta("carla", ""));
        Assert.False(ruleta.Utilizable);

        // Wrong credentials are not a usable reply, so the attempt loop keeps trying; the right ones end it at once.
        var borrar = Correr(Envio.Nuevo(Intercambios.EliminarUsuario, Formularios.EliminarUsuario("carla", "clave-c"),
            Intercambios.EliminarUsuario.DireccionEn(baseUrl), cliente));
        Assert.True(borrar.Utilizable);
        Assert.Equal(1, borrar.Envios);
        // Once deleted, the account answers the right password just as it would a wrong one.
        Assert.Equal(EstadoLogin.CredencialesIncorrectas, Login("carla", "clave-c").Estado);
    }
}
