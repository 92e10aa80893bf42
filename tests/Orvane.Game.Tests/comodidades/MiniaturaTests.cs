using System.Text.Json;
using Orvane.Core.Frame;
using Orvane.Core.Rendering;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;
using Partida = Orvane.Game.Persistence.PartidasGuardadas.Partida;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>Save slots show a picture of the moment of saving and the chapter's name.</summary>
public sealed class MiniaturaTests : ConRetro
{
    static PartidasGuardadas Partidas => OrvaneEngine.partidasGuardadas!;

    /// <summary>
    /// One capture serves every game a test starts, so Requests goes on counting across a restart.
    /// </summary>
    readonly StandInCapture captura = new();

    // A test that wants the window's late picture hands its own capture to the next game.
    IFrameCapture? capturaDelJuego;

    protected override void Preparar(GameHost host)
    {
        base.Preparar(host);
        // Set after base.Preparar so that nothing done there replaces it. It is read when the host
        // is prepared, so capturaDelJuego has to be assigned before EnUno or Nuevo is called.
        FrameCapture.Current = capturaDelJuego ?? captura;
    }

    /// <summary>
    /// Script for a whole save from the story: open the menu, name the slot, close both screens. It
    /// ends back in the story, so more taps can follow it.
    /// </summary>
    static string GuardarEn(string slot, string nombre) =>
        $"pad:Start,press:MenuGuardar,press:{slot},type:Campo={nombre},press:NombrarGuardar,press:PartidasCerrar,press:MenuVolver";

    // The stand-in paints its n-th picture with red = n.
    static int Momento(string base64) => UISlotGuardado.Decodificar(base64)!.Rgba[0];

    [Fact]
    public void Each_slot_keeps_the_picture_of_the_moment_the_menu_opened_over_the_story()
    {
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        j.Guion("wait:0.3,tap,wait:0.3," + GuardarEn("Slot01", "Primera"));
        // The count of requests is also the red of the latest picture, so it serves as the number
        // expected in the slot.
        int primero = captura.Requests;
        j.Guion("tap,wait:0.3," + GuardarEn("Slot02", "Segunda"));

        // The whole second save may ask for one picture only; Slot01 and Slot02 are records 0 and
        // 1.
        Assert.Equal(primero + 1, captura.Requests);
        Assert.Equal(primero, Momento(Partidas.GetPartida(0).miniatura));
        Assert.Equal(primero + 1, Momento(Partidas.GetPartida(1).miniatura));
        Assert.InRange(Partidas.GetPartida(0).miniatura.Length, 1, PartidasGuardadas.BytesMaximosMiniatura);
    }

    [Fact]
    public void Quick_and_automatic_saves_carry_the_picture_of_their_own_moment_and_keep_it_over_a_restart()
    {
        var primero = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        primero.Guion("wait:0.3,tap,wait:0.3," + GuardarEn("Slot01", "Primera"));
        int slot = Momento(Partidas.GetPartida(0).miniatura);
        primero.Guion("tap,wait:0.3,key:F5");
        int rapida = captura.Requests;
        // The second tap reaches the chapter's menu, where the automatic save is made.
        primero.Guion("tap,wait:0.3,tap,wait:0.3");
        Assert.True(MenuAbierto);
        int automatica = captura.Requests;

        // Each its own picture, taken as it was saved: not the slot's, not one another's.
        Assert.Equal(rapida, Momento(Partidas.Locales.rapida.miniatura));
        Assert.Equal(automatica, Momento(Partidas.Locales.automatica.miniatura));
        // Guards against a picture being reused: three saves at three moments must give three
        // different numbers.
        Assert.Equal(3, new[] { slot, rapida, automatica }.Distinct().Count());
        Assert.InRange(Partidas.Locales.rapida.miniatura.Length, 1, PartidasGuardadas.BytesMaximosMiniatura);
        string enDisco = Partidas.Locales.automatica.miniatura;
        primero.Motor!.AbrirPantallaInicial();
        primero.Dispose();

        using var j = Nuevo();
        // The texts are compared whole, so the record read back holds the very same thumbnail and
        // not one taken again.
        Assert.Equal(enDisco, Partidas.Locales.automatica.miniatura);
        Assert.Equal(rapida, Momento(Partidas.Locales.rapida.miniatura));
    }

    [Fact]
    public void A_picture_that_comes_a_frame_later_as_in_the_window_is_written_into_the_local_saves_file()
    {
        var diferida = new CapturaDiferida();
        capturaDelJuego = diferida;
        var primero = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        primero.Guion("wait:0.3,tap,wait:0.3,key:F5");
        // The save is already made while its picture is still pending, so the thumbnail is empty
        // until Responder runs.
        Assert.Equal("", Partidas.Locales.rapida.miniatura);
        string cuadro = diferida.Responder(77);
        Assert.Equal(cuadro, Partidas.Locales.rapida.miniatura);
        primero.Motor!.AbrirPantallaInicial();
        primero.Dispose();

        using var j = Nuevo();
        // The second game can only know the value 77 from what was stored, so the late picture was
        // written out and not just kept in memory.
        Assert.Equal(77, Momento(Partidas.Locales.rapida.miniatura));
    }

    [Fact]
    public void Continuar_on_the_title_shows_the_picture_of_the_save_it_plays()
    {
        var primero = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        // The slot is saved first and the quick save after it, so Continuar stands for the quick
        // one when the title opens.
        primero.Guion("wait:0.3,tap,wait:0.3," + GuardarEn("Slot01", "Primera") + ",tap,wait:0.3,key:F5");
        string rapida = Partidas.Locales.rapida.miniatura;
        primero.Motor!.AbrirPantallaInicial();
        primero.Dispose();

        using var j = Nuevo();
        j.EsperarCargas();
        j.Guion("press:JugarSinCuenta,press:SinCuentaContinuar");
        var boton = OrvaneEngine.pantallaInicial!.Node.GetComponentInChildren<BotonContinuar>()!;
        Assert.True(boton.miniatura!.Node.ActiveInHierarchy);
        var esperada = UISlotGuardado.Decodificar(rapida)!;
        Assert.Equal(esperada.Rgba, boton.miniatura.texture!.Rgba);

        // A newer slot save takes over the button, and its picture with it.
        var slot = JsonRecord.FromJson<Partida>(JsonRecord.ToJson(Partidas.GetPartida(0)));
        // The higher revision makes the slot the newer save; one above the quick save's is enough.
        slot.revision = Partidas.Locales.rapida.revision + 1;
        Partidas.PonerPartida(0, slot);
        j.Cuadros(1);
        Assert.Equal(UISlotGuardado.Decodificar(slot.miniatura)!.Rgba, boton.miniatura.texture!.Rgba);
    }

    // A capture that answers when the test says, as the window's answers with a later frame.
    sealed class CapturaDiferida : IFrameCapture
    {
        /// <summary>
        /// Callbacks waiting for an answer, emptied by Responder once each has had the picture.
        /// </summary>
        readonly List<Action<CapturedFrame?>> pendientes = new();

        public void Request(int maxWidth, Action<CapturedFrame?> done) => pendientes.Add(done);

        // Answer every request with a picture whose red is the given value; its thumbnail text.
        public string Responder(byte rojo)
        {
            // 32 by 18 pixels of four bytes each, 2304 in all; only red varies, and Momento reads
            // it from the first pixel.
            var px = new byte[32 * 18 * 4];
            for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (rojo, 10, 200, 255);
            var cuadro = new CapturedFrame(32, 18, px);
            // Walks a copy, because a callback that asked for another picture would change the
            // list during the loop.
            foreach (var p in pendientes.ToList()) p(cuadro);
            pendientes.Clear();
            // Makes the thumbnail from the same picture again, so the caller can compare it with
            // the stored text.
            return PartidasGuardadas.Miniatura(cuadro);
        }
    }

    [Fact]
    public void The_save_screen_draws_each_slots_picture_and_chapter_name_and_nothing_on_an_empty_slot()
    {
        using var j = EnUno();
        OrvaneEngine.pantallaInicial!.Node.SetActive(false);
        j.Guion("wait:0.3,tap,wait:0.3," + GuardarEn("Slot03", "Tercera"));
        j.Guion("pad:Start,press:MenuCargar");

        var slots = Partidas.CanvasGUI!.GetComponentsInChildren<UISlotGuardado>(includeInactive: true);
        // slotNumber counts from zero, so Slot03 is number 2, and number 3 is the neighbour left
        // empty.
        var usado = slots.Single(s => s.slotNumber == 2);
        var vacio = slots.Single(s => s.slotNumber == 3);
        var dibujo = usado.miniatura!.texture!;
        var guardada = UISlotGuardado.Decodificar(Partidas.GetPartida(2).miniatura)!;
        Assert.True(usado.miniatura.Node.ActiveInHierarchy);
        Assert.Equal((guardada.Width, guardada.Height), (dibujo.Width, dibujo.Height));
        Assert.Equal(guardada.Rgba, dibujo.Rgba);
        Assert.Equal("Retorno", usado.textoCapitulo!.text);
        // An empty slot may either have no picture node or keep it hidden; both draw nothing.
        Assert.True(vacio.miniatura == null || !vacio.miniatura.Node.ActiveInHierarchy);
        Assert.True(vacio.textoCapitulo == null || !vacio.textoCapitulo.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_chapter_name_follows_the_language_and_a_chapter_without_one_shows_its_code()
    {
        using var j = Nuevo();
        var listador = OrvaneEngine.listadorCapitulos!;
        // The lower-case "retro" finds the same chapter, so the code is matched whatever its case.
        Assert.Equal(("Retorno", "Return"), (listador.Nombre("RETRO", "ES"), listador.Nombre("retro", "EN")));
        Assert.Equal("Introduction: the pier", listador.Nombre("INTRODUCCION_MUELLE", "EN"));
        Assert.Equal("NO_EXISTE", listador.Nombre("NO_EXISTE", "ES"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("no es base64 !!")]
    [InlineData("iVBORw0KGgo=")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAA")]
    public void A_thumbnail_that_does_not_read_shows_no_picture_and_the_slot_still_loads(string miniatura)
    {
        using var j = EnUno();
        j.Guion("wait:0.3,tap,wait:0.3");
        Partidas.Save(4, "Rara");
        // Takes a real save and changes the thumbnail alone, so any trouble in loading would come
        // from it.
        var p = JsonRecord.FromJson<Partida>(JsonRecord.ToJson(Partidas.GetPartida(4)));
        p.miniatura = miniatura;
        Partidas.PonerPartida(4, p);
        Assert.Null(UISlotGuardado.Decodificar(miniatura));
        // Filling the screen with the bad thumbnail must not throw; the load after it then has to
        // reach "Dos." as usual.
        Partidas.SetDataToGUI();
        Partidas.CargarPartida(4);
        j.Guion("tap");
        Assert.Equal("Dos.", Linea);
    }

    [Fact]
    public void A_record_with_the_largest_picture_and_history_stays_well_under_the_servers_body_limit_and_a_plain_reader_skips_it()
    {
        // Noise is the worst case for the picture's size.
        var rnd = new Random(7);
        var ruido = new byte[1920 * 1080 * 4];
        rnd.NextBytes(ruido);
        string miniatura = PartidasGuardadas.Miniatura(new CapturedFrame(1920, 1080, ruido));
        Assert.InRange(miniatura.Length, 1, PartidasGuardadas.BytesMaximosMiniatura);

        // A history longer than fits is added too, so that both variable parts of the record are
        // near their limits together.
        var r = new Retroceso();
        for (int i = 0; i < 250; i++)
            r.Anotar(new Retroceso.Paso { ruta = "0/" + i + "#0", capitulo = "RETRO", variables = string.Join(';', Enumerable.Range(0, 8).Select(k => $"VARIABLE{k}={i * 1000 + k}")) });
        var p = new Partida { fechaGuardado = "x - 01/01/2027 10:00:00", capitulo = "RETRO", posicion = 9012, retroceso = r.ParaGuardar(), miniatura = miniatura };
        string json = JsonRecord.ToJson(p);

        int formulario = Uri.EscapeDataString(json).Length;
        Assert.True(formulario < 256 * 1024 / 3, $"{formulario} bytes as a form field");
        using var doc = JsonDocument.Parse(json);
        // The picture is written as the last member, after everything a plain reader looks for.
        Assert.Equal("miniatura", doc.RootElement.EnumerateObject().Last().Name);
        var plano = JsonRecord.FromJson<RegistroPlano>(json);
        Assert.Equal(("RETRO", 9012), (plano.capitulo, plano.posicion));
        // A record of the build before has no picture and reads as one without it.
        var viejo = JsonRecord.FromJson<Partida>(json.Replace(",\"miniatura\":\"" + miniatura + "\"", ""));
        Assert.Equal("", viejo.miniatura);
    }

    /// <summary>
    /// A reader with neither history nor picture; its defaults differ from the values expected, so
    /// a member it failed to read would show.
    /// </summary>
    internal sealed class RegistroPlano
    {
        public string fechaGuardado = "";
        public int posicion = -1;
        public string capitulo = "";
    }
}
