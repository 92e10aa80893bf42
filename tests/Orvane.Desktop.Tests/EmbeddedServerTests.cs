using Microsoft.Data.Sqlite;
using Orvane.Core.Frame;
using Orvane.Core.Net;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;

namespace Orvane.Desktop.Tests;

/// <summary>
/// The game's own server and a database it cannot use: the game never posts to another host, a damaged or
/// foreign file is moved aside (never made new in place) with a notice, and a newer one is left as it is.
/// </summary>
[Collection(nameof(DisplayFixture))]
public sealed class EmbeddedServerTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvane-embedded-tests", Guid.NewGuid().ToString("N"));
    readonly ScriptedHttpTransport elsewhere = new() { Fallback = _ => HttpReply.Ok("OK") };

    public EmbeddedServerTests()
    {
        Directory.CreateDirectory(folder);
        AvisoDatos.Olvidar();
    }

    public void Dispose()
    {
        AvisoDatos.Olvidar();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    string Database => Path.Combine(folder, EmbeddedServer.DatabaseFile);

    // Start the server as the desktop does and step the frame until it has settled; then post a temporary registration.
    HttpRequest StartAndRegister(out EmbeddedServer server, out ConexionServidor conexion)
    {
        var host = new GameHost();
        conexion = ServidorJuego.De(host);
        // Anything that slipped past the game's own server would land here.
        conexion.Cliente = new HttpFormClient(elsewhere);
        server = EmbeddedServer.Start(folder, Orvane.Core.Content.Resources.FindContentRoot(), host);
        var until = DateTime.UtcNow.AddSeconds(40);
        while (conexion.Arrancando && DateTime.UtcNow < until)
        {
            host.Step(1f / 60);
            Thread.Sleep(5);
        }
        Assert.False(conexion.Arrancando, "the server never settled");
        host.Step(1f / 60);
        var form = new FormData();
        form.Add("Password", Orvane.Server.Security.TemporaryCredential.Create());
        var request = conexion.Cliente!.Post(ServidorJuego.Unir(conexion.Direccion, "/engine/BR/registrar_temporario.php"), form);
        Assert.True(request.Wait(TimeSpan.FromSeconds(20)), "no reply");
        return request;
    }

    static void Sql(string path, string sql)
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // What is in the file, whether it is moved aside, whether the game gets a working server, the notice's start.
    [Theory]
    [InlineData("damaged", true, true, "No se pudo leer la cuenta local")]
    [InlineData("empty", false, true, "")]
    [InlineData("foreign", true, true, "No se pudo leer la cuenta local")]
    [InlineData("newer", false, false, "La cuenta local de este dispositivo es de una versión más nueva")]
    public void A_database_the_server_cannot_use_never_sends_the_game_to_another_host(string contents, bool movedAside, bool works, string notice)
    {
        switch (contents)
        {
            case "damaged": File.WriteAllBytes(Database, "SQLite format 3\0 not really, the rest is gone"u8.ToArray().Concat(new byte[3000]).ToArray()); break;
            case "empty": File.WriteAllBytes(Database, []); break;
            case "foreign": Sql(Database, "CREATE TABLE photos (id INTEGER PRIMARY KEY, path TEXT)"); break;
            case "newer":
                Sql(Database, "CREATE TABLE schema_version (version INTEGER NOT NULL PRIMARY KEY, name TEXT NOT NULL, applied_ms INTEGER NOT NULL)");
                Sql(Database, "INSERT INTO schema_version VALUES (99, 'from the future', 0)");
                break;
        }
        byte[] before = File.ReadAllBytes(Database);

        var request = StartAndRegister(out var server, out var conexion);
        using (server)
        {
            Assert.Empty(elsewhere.Posts);
            Assert.NotEqual(ServidorJuego.DireccionPredeterminada, conexion.Direccion);
            Assert.Equal(works, request.Succeeded && request.StatusCode == 200);
            if (!works) Assert.Contains("servidor de juego propio", request.Error);
            var aside = Directory.GetFiles(folder, EmbeddedServer.DatabaseFile + ".corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();
            if (movedAside) Assert.Equal(before, File.ReadAllBytes(Assert.Single(aside)));
            else Assert.Empty(aside);
            if (contents == "newer") Assert.Equal(before, File.ReadAllBytes(Database));
            if (notice.Length == 0) Assert.Equal("", AvisoDatos.Actual);
            else Assert.StartsWith(notice, AvisoDatos.Actual);
        }
    }

    [Fact]
    public void A_server_that_cannot_start_at_all_leaves_the_game_offline_without_posting_anywhere()
    {
        // A folder where the database file should be: nothing can open it, and it is not data to move aside.
        Directory.CreateDirectory(Database);
        var request = StartAndRegister(out var server, out _);
        using (server)
        {
            Assert.False(request.Succeeded);
            Assert.Empty(elsewhere.Posts);
            Assert.True(Directory.Exists(Database));
        }
    }
}
