/*
 * Runs exchanges against a scripted transport and checks which replies count as usable, how often
 * a form is posted again and what reaches the log. A typical test queues replies under the
 * exchange's address, lets the bench's Correr step frames until the Envio is over, then compares
 * its result with the recorded posts and log lines. Tests that hold a reply open start the Envio
 * with Iniciar and step by hand, because Correr fails when its frames run out. The log is shared
 * by the whole process, so the class belongs to the collection that never runs in parallel.
 */
using Orvane.Core.Net;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Tests.Online.Protocol;

[Collection(nameof(ProtocoloColeccion))]
public sealed class EnvioTests
{
    /// <summary>
    /// Single throws when no exchange, or more than one, has the name, so a mistyped name in the
    /// test data fails here.
    /// </summary>
    static Intercambio Por(string nombre) => Intercambios.Todos.Single(i => i.Nombre == nombre);

    /// <summary>
    /// The rows sit on the edges of the rule: 399 passes and 400 does not, and a single space
    /// counts as a body, so emptiness is judged before any trimming. The 302 row fails for its
    /// empty body, not for its status.
    /// </summary>
    [Theory]
    // Exchanges that read their reply need a body and a status below 400.
    [InlineData("login", 200, "{}", true)]
    [InlineData("login", 200, "", false)]
    [InlineData("login", 500, "{\"Respuesta\":\"OK\"}", false)]
    [InlineData("save block", 399, "x", true)]
    [InlineData("save block", 400, "x", false)]
    [InlineData("registro temporario", 200, " ", true)]
    [InlineData("registro", 302, "", false)]
    // The four prize-component exchanges: only the status counts, an empty body is a success.
    [InlineData("lista de votos", 200, "", true)]
    [InlineData("voto", 204, "", true)]
    [InlineData("compra de premio", 200, "", true)]
    [InlineData("ruleta", 200, "", true)]
    [InlineData("ruleta", 500, "", false)]
    [InlineData("voto", 403, "CREDENCIALES", false)]
    public void Usable_reply_rule(string intercambio, int estado, string cuerpo, bool utilizable)
    {
        using var banco = new BancoProtocolo();
        var i = Por(intercambio);
        banco.Red.Enqueue(BancoProtocolo.Url(i), HttpReply.Status(estado, cuerpo));
        var envio = banco.Correr(banco.Nuevo(i, new FormData()));
        Assert.Equal(utilizable, envio.Utilizable);
        // Status and body stay readable on an unusable reply too: the 500 row still gives its JSON
        // in Texto.
        Assert.Equal((estado, cuerpo), (envio.Estado, envio.Texto));
    }

    // The game's own server of one game: started once by the first exchange, the exchanges of that game waiting
    // for it; a game made afterwards has a connection of its own, with nothing started.
    [Fact]
    public void The_own_server_is_one_service_of_its_game_started_by_the_first_exchange()
    {
        using var banco = new BancoProtocolo();
        var propio = new Propio();
        var conexion = ServidorJuego.De(banco.Juego.Host);
        // Set before any exchange is created, so that both exchanges below find a server to wait
        // for. Arrancando is already true at this point.
        conexion.Propio = propio;
        Assert.True(conexion.Arrancando);

        var i = Por("login");
        // No address or client of their own: they post where the game's server is.
        var primero = Envio.Nuevo(i, new FormData()).Iniciar(banco.Anfitrion);
        // Started while the first is still waiting; a second start of the server would show as 2
        // in Arranques.
        var segundo = Envio.Nuevo(i, new FormData()).Iniciar(banco.Anfitrion);
        // Listo is still open, so five frames pass and neither exchange may post.
        banco.Juego.Step(5);
        Assert.Equal(1, propio.Arranques);
        Assert.Empty(banco.Red.Posts);

        banco.Red.Fallback = _ => HttpReply.Ok("{}");
        // Completing the task gives the waiting exchanges their address and client together. The
        // client is the bench's, so their posts are recorded in banco.Red, and the fallback set
        // just before answers them since nothing is queued for this address.
        propio.Listo.SetResult(new ServidorListo("https://propio.prueba", banco.Cliente));
        banco.Juego.Step(5);
        Assert.True(primero.IsDone && segundo.IsDone);
        Assert.Equal(["https://propio.prueba/engine/BR/login_v2.php", "https://propio.prueba/engine/BR/login_v2.php"], banco.Red.Posts.Select(p => p.Url));
        Assert.Equal(1, propio.Arranques);

        var otro = new Orvane.Core.Testing.Headless();
        var suya = ServidorJuego.De(otro.Host);
        Assert.NotSame(conexion, suya);
        Assert.False(suya.Arrancando);
        Assert.Equal(ServidorJuego.DireccionPredeterminada, suya.Direccion);
        // Another game was created in this test, so the bench's host is made the current one
        // again.
        banco.Juego.Host.MakeCurrent();
    }

    /// <summary>
    /// An own server whose start ends only when the test completes Listo, which lets the test look
    /// at the exchanges while they wait.
    /// </summary>
    sealed class Propio : IServidorPropio
    {
        public readonly TaskCompletionSource<ServidorListo> Listo = new();
        public int Arranques;

        public Task<ServidorListo> Arrancar(Orvane.Core.Frame.GameHost host)
        {
            // Each call is counted but gets the same task, so a repeated start changes only the
            // count.
            Arranques++;
            return Listo.Task;
        }
    }

    /// <summary>
    /// The "voto" row matters most: that exchange looks only at the status, and a failed transport
    /// leaves 0, which is below 400. The failure itself must therefore rule the reply out.
    /// </summary>
    [Theory]
    [InlineData("login")]
    [InlineData("voto")]
    public void A_transport_failure_is_never_usable(string intercambio)
    {
        using var banco = new BancoProtocolo();
        var i = Por(intercambio);
        banco.Red.EnqueueFailure(BancoProtocolo.Url(i), "Cannot connect to destination host");
        var envio = banco.Correr(banco.Nuevo(i, new FormData()));
        Assert.False(envio.Utilizable);
        Assert.Equal((0, "Cannot connect to destination host"), (envio.Estado, envio.Error));
    }

    public static TheoryData<string> ConIntentos => new() { "eliminar usuario", "sorteo de anuncio", "reclamar codigo" };

    [Theory]
    [MemberData(nameof(ConIntentos))]
    public void Attempt_loop_posts_one_form_100_times_then_gives_up(string intercambio)
    {
        using var banco = new BancoProtocolo();
        var i = Por(intercambio);
        // 120 replies are queued for 100 attempts: posts 1 to 60 get a 500, posts 61 to 100 an
        // empty 200, and 20 are left over. Both kinds of failure must lead to another attempt, and
        // the loop must end by its own limit, not for lack of replies.
        for (int n = 0; n < 60; n++) banco.Red.Enqueue(BancoProtocolo.Url(i), HttpReply.Status(500, "caido"));
        for (int n = 0; n < 60; n++) banco.Red.Enqueue(BancoProtocolo.Url(i), HttpReply.Ok(""));
        var form = Formularios.Sorteo("ana", "clave");
        var envio = banco.Correr(banco.Nuevo(i, form));

        Assert.False(envio.Utilizable);
        Assert.Equal(100, envio.Envios);
        Assert.Equal(100, banco.Red.Posts.Count);
        // The same encoded body each time: this loop repeats the form it was given, unlike the
        // countdown, which builds a new one.
        Assert.All(banco.Red.Posts, p => Assert.Equal(form.Encode(), p.Body));
        var lineas = banco.LineasQueEmpiezan(i.Prefijo);
        // Numbering starts at 1 and the hundredth failure is logged as well, although no attempt
        // follows it.
        Assert.Equal(Enumerable.Range(1, 100).Select(n => i.Prefijo + n), lineas);
        Assert.Equal(i.Prefijo + "100", banco.Lineas[^1].Texto);
        // The loop logs only its own prefix, never the client's error text.
        Assert.DoesNotContain(banco.Lineas, l => l.Error);
    }

    [Fact]
    public void Attempt_loop_stops_at_the_first_usable_reply()
    {
        using var banco = new BancoProtocolo();
        string url = BancoProtocolo.Url(Intercambios.Reclamar);
        // Attempt 1 fails in transport, attempt 2 has an empty body and attempt 3 is usable. The
        // fourth reply must stay in the queue, which the Remaining count of 1 confirms.
        banco.Red.EnqueueFailure(url, "sin red");
        banco.Red.Enqueue(url, "", 200);
        banco.Red.Enqueue(url, "  {\"Respuesta\":\"RECLAMADO\",\"Monedas\":\"120\"}\n");
        banco.Red.Enqueue(url, "sobra");
        var envio = banco.Correr(banco.Nuevo(Intercambios.Reclamar, Formularios.Reclamar("ana", "clave", "COD")));

        Assert.True(envio.Utilizable);
        Assert.Equal(3, envio.Envios);
        Assert.Equal(1, banco.Red.Remaining(url));
        Assert.Equal(["Reclamo - Reintentando - 1", "Reclamo - Reintentando - 2"], banco.LineasQueEmpiezan("Reclamo"));
        // The reward code's reply is logged trimmed.
        Assert.Equal("{\"Respuesta\":\"RECLAMADO\",\"Monedas\":\"120\"}", banco.Lineas[^1].Texto);
    }

    public static TheoryData<string> ConCuentaAtras => new() { "save cg", "comprar cg", "saltear final" };

    [Theory]
    [MemberData(nameof(ConCuentaAtras))]
    public void Countdown_posts_six_times_logging_the_error_then_the_count(string intercambio)
    {
        using var banco = new BancoProtocolo();
        var i = Por(intercambio);
        // Ten replies are more than the six posts expected, so the countdown has to stop by
        // itself.
        for (int n = 0; n < 10; n++) banco.Red.Enqueue(BancoProtocolo.Url(i), HttpReply.Status(503, "ocupado"));
        var envio = banco.Correr(Envio.CuentaAtras(i, () => Formularios.SaveCg("ana", "clave", "cg1"), Envio.CuentaInicial, BancoProtocolo.Url(i), banco.Cliente));

        Assert.False(envio.Utilizable);
        Assert.Equal(6, banco.Red.Posts.Count);
        var esperadas = new List<(bool, string)>();
        // Counting from 5 down to 0 gives six attempts with two lines each, the error first, so
        // twelve lines in all. The error is the status line; the body "ocupado" is not logged.
        for (int cuenta = 5; cuenta >= 0; cuenta--)
        {
            esperadas.Add((true, "HTTP/1.1 503 Service Unavailable"));
            esperadas.Add((false, i.Prefijo + cuenta));
        }
        Assert.Equal(esperadas, banco.Lineas.Select(l => (l.Error, l.Texto)));
        // The dash belongs to the prefix, so the last line shows a count of zero and not a
        // negative number.
        Assert.EndsWith("-0", banco.Lineas[^1].Texto);
    }

    [Fact]
    public void Countdown_rebuilds_the_form_for_each_attempt_and_stops_when_usable()
    {
        using var banco = new BancoProtocolo();
        string url = BancoProtocolo.Url(Intercambios.ComprarCg);
        // Holding the first reply open leaves time to change usuario between the two attempts.
        var primera = banco.Red.EnqueuePending(url);
        banco.Red.Enqueue(url, HttpReply.Ok(" 250 \n"));
        string usuario = "temporal";
        // The lambda captures the variable, not its value, so each new form reads whatever usuario
        // holds at that moment.
        var envio = Envio.CuentaAtras(Intercambios.ComprarCg, () => Formularios.ComprarCg(usuario, usuario, "CG1"), 5, url, banco.Cliente);
        banco.Iniciar(envio);
        // The session may change its credentials while a countdown runs (a login finished meanwhile).
        usuario = "ana";
        // usuario has already changed before this first step, yet the first post carries
        // "temporal": its form was built by the time Iniciar returned.
        banco.Juego.Step();
        primera.Complete(HttpReply.Ok(""));
        // Stepped by hand because Correr would start the same Envio a second time.
        for (int n = 0; n < 10 && !envio.IsDone; n++) banco.Juego.Step();

        Assert.True(envio.Utilizable);
        Assert.Equal("250", envio.TextoRecortado);
        Assert.Equal(["temporal", "ana"], banco.Red.Posts.Select(p => p.Form["Username"]));
        Assert.Equal(["ERROR: Respuesta vacia (comprar cg)", "ComprarCg - Retry -5"],
            banco.Lineas.Select(l => (l.Error ? "ERROR: " : "") + l.Texto));
    }

    /// <summary>
    /// The expected line differs by exchange: "registro temporario" logs a fixed text in place of
    /// the status line, and "ruleta" logs nothing, hence its null.
    /// </summary>
    [Theory]
    [InlineData("login", true, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("registro", true, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("save block", true, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("comprar premio", true, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("registro temporario", true, "RROO")]
    [InlineData("ruleta", false, null)]
    public void No_repetition_posts_once_and_logs_its_failure(string intercambio, bool registra, string? linea)
    {
        using var banco = new BancoProtocolo();
        var i = Por(intercambio);
        banco.Red.Enqueue(BancoProtocolo.Url(i), HttpReply.Status(500, "Internal error, with a body"));
        // A repeated post would take this good reply and make the exchange usable, so the asserts
        // below would catch it.
        banco.Red.Enqueue(BancoProtocolo.Url(i), HttpReply.Ok("no se pide"));
        var envio = banco.Correr(banco.Nuevo(i, new FormData().Add("Username", "ana").Add("Password", "secreta")));

        Assert.False(envio.Utilizable);
        Assert.Single(banco.Red.Posts);
        if (registra) Assert.Equal([(true, linea!)], banco.Lineas);
        else Assert.Empty(banco.Lineas);
        // The password travels in the form but must not show up in the log.
        Assert.DoesNotContain(banco.Lineas, l => l.Texto.Contains("secreta"));
    }

    [Fact]
    public void Roulette_logs_its_reply_as_it_came()
    {
        using var banco = new BancoProtocolo();
        banco.Red.Enqueue(BancoProtocolo.Url(Intercambios.Ruleta), HttpReply.Ok("90&EXTRA1\n"));
        Assert.True(banco.Correr(banco.Nuevo(Intercambios.Ruleta, Formularios.Ruleta("ana", "clave"))).Utilizable);
        // The final line break is kept and the line is not an error, whereas the reward code's
        // reply is trimmed before logging.
        Assert.Equal([(false, "90&EXTRA1\n")], banco.Lineas);
    }

    [Fact]
    public void A_routine_waits_on_later_frames_without_blocking_the_frame_loop()
    {
        using var banco = new BancoProtocolo();
        string url = BancoProtocolo.Url(Intercambios.Login);
        var pendiente = banco.Red.EnqueuePending(url);
        var envio = Envio.Nuevo(Intercambios.Login, Formularios.Login("ana", "clave", null, Orvane.Core.Device.Platform.Android), url, banco.Cliente);
        bool aplicado = false;
        banco.Anfitrion.StartRoutine(Sesion());

        IEnumerator<object?> Sesion()
        {
            // The outer routine passes on each step of the exchange, so its own code after the
            // loop runs only once the exchange is over.
            foreach (var paso in envio.Pasos()) yield return paso;
            aplicado = envio.Utilizable;
        }

        // The reply is still pending, so thirty frames go by without ending the exchange or the
        // routine around it.
        banco.Juego.Step(30);
        Assert.False(envio.IsDone);
        Assert.False(aplicado);
        pendiente.Complete(HttpReply.Ok("{\"Respuesta\":\"OK\"}"));
        // One frame is enough to take the reply, end the exchange and run the rest of Sesion.
        banco.Juego.Step();
        Assert.True(envio.IsDone);
        Assert.True(aplicado);
        // An Envio runs once. The check goes as far as MoveNext because the body of an iterator
        // method does not run before that.
        Assert.Throws<InvalidOperationException>(() => envio.Pasos().GetEnumerator().MoveNext());
    }

    [Fact]
    public void Several_exchanges_run_at_once_and_complete_on_their_own()
    {
        using var banco = new BancoProtocolo();
        // The purchase is held open while the save has its reply ready, so the save must finish
        // first although it was started second.
        var compra = banco.Red.EnqueuePending(BancoProtocolo.Url(Intercambios.ComprarCg));
        banco.Red.Enqueue(BancoProtocolo.Url(Intercambios.SaveCg), HttpReply.Ok("OK"));
        var comprar = banco.Iniciar(Envio.CuentaAtras(Intercambios.ComprarCg, () => Formularios.ComprarCg("a", "b", "CG1"), 5,
            BancoProtocolo.Url(Intercambios.ComprarCg), banco.Cliente));
        var guardar = banco.Iniciar(Envio.CuentaAtras(Intercambios.SaveCg, () => Formularios.SaveCg("a", "b", "CG1"), 5,
            BancoProtocolo.Url(Intercambios.SaveCg), banco.Cliente));
        banco.Juego.Step(3);
        Assert.True(guardar.IsDone && guardar.Utilizable);
        Assert.False(comprar.IsDone);
        compra.Complete(HttpReply.Ok("10"));
        banco.Juego.Step();
        Assert.True(comprar.Utilizable);
    }
}
