/*
 * Checks how the quick slot, the numbered slots and the automatic save are written, which of them
 * Continuar resumes, and how the rollback history travels inside a record. Most tests play the
 * short RETRO chapter with a script, save at a known line, and then compare the line and the
 * variable VEX after loading. Restart tests go back to the title and dispose the first game before
 * starting a second, which has to find the saves the first one left. The history tests work on the
 * JSON itself, to show that readers with and without the history both cope.
 */
using System.Text.Json;
using Orvane.Core.Input;
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;
using Orvane.Game.Tests.Persistence;
using Partida = Orvane.Game.Persistence.PartidasGuardadas.Partida;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>The quick slot, the automatic save, "Continuar", and the rollback history inside save records.</summary>
public sealed class GuardadoRapidoTests : ConRetro
{
    /// <summary>
    /// Looked up at each use rather than kept, so after a restart the tests talk to the object the
    /// engine holds then.
    /// </summary>
    static PartidasGuardadas Partidas => OrvaneEngine.partidasGuardadas!;

    [Fact]
    public void F5_saves_the_quick_slot_and_F9_plays_it_again_without_uploading_it()
    {
        var subida = new SubidaAnotada();
        // Set before the game starts, so an upload made at any point of the run would land in
        // Envios, which must stay empty.
        PartidasGuardadas.Subida = subida;
        using var j = EnUno();
        // F5 is pressed on "Dos." and the tap after it moves on to "Tres.", so loading has a
        // visible difference to undo.
        j.Guion("wait:0.3,tap,wait:0.3,key:F5,tap,wait:0.3");
        Assert.Equal("Tres.", Linea);

        j.Guion("key:F9");
        // Over the game being played the load asks first.
        Assert.True(Confirmacion.instancia!.Abierta);
        j.Guion("press:ConfirmarSi,tap");

        Assert.Equal(("Dos.", 2), (Linea, Var("VEX")));
        Assert.Empty(subida.Envios);
        Assert.Contains(Log(), l => l.Contains("Partida cargada del rapida", StringComparison.Ordinal));
    }

    [Fact]
    public void Continuar_loads_the_save_made_last_of_any_kind_also_after_a_restart()
    {
        var primero = EnUno();
        primero.Guion("wait:0.3,tap,wait:0.3,key:F5");
        Partidas.Save(2, "Dos");
        // Locales.ultima names the save made last. Here the slot save has just taken it over from
        // F5, and the automatic save takes it over next.
        Assert.Equal(PartidasGuardadas.SlotUltimo(2), Partidas.Locales.ultima);
        primero.Guion("tap,wait:0.3,tap");
        // The menu's automatic save is the newest now.
        Assert.True(MenuAbierto);
        Assert.Equal(PartidasGuardadas.UltimaAutomatica, Partidas.Locales.ultima);
        primero.Motor!.AbrirPantallaInicial();
        // Disposed by hand because the second game must start from what the first left behind,
        // within the same test.
        primero.Dispose();

        using var j = Nuevo();
        Assert.True(Partidas.HayContinuar);
        Assert.True(Partidas.Continuar());
        j.Guion("tap");
        Assert.True(MenuAbierto);
        // The automatic save was made at the menu, so one tap after resuming reaches the menu
        // again with VEX still 2.
        Assert.Equal(2, Var("VEX"));
    }

    [Fact]
    public void The_titles_Continuar_button_can_be_pressed_once_there_is_a_save_and_resumes_it()
    {
        var primero = Nuevo();
        primero.Guion("press:JugarSinCuenta,press:SinCuentaContinuar");
        var boton = OrvaneEngine.pantallaInicial!.Node.GetComponentInChildren<BotonContinuar>()!;
        Assert.True(boton.Node.ActiveInHierarchy);
        // With nothing saved the button shows but cannot be pressed; the second half of the test
        // presses the same button after a quick save.
        Assert.False(boton.boton!.IsInteractable());
        primero.IniciarCapitulo(CapituloRetro.Codigo);
        primero.Guion("wait:0.3,tap,wait:0.3,key:F5");
        primero.Motor!.AbrirPantallaInicial();
        primero.Dispose();

        using var j = Nuevo();
        j.EsperarCargas();
        j.Guion("press:JugarSinCuenta,press:SinCuentaContinuar,press:Continuar,tap");
        Assert.False(OrvaneEngine.pantallaInicial!.Node.ActiveSelf);
        Assert.Equal(("Dos.", 2), (Linea, Var("VEX")));
    }

    [Fact]
    public void With_nothing_saved_there_is_nothing_to_continue()
    {
        using var j = Nuevo();
        Assert.False(Partidas.HayContinuar);
        Assert.False(Partidas.Continuar());
        // A refused Continuar must also leave the engine unstarted, not just return false.
        Assert.False(j.Motor!.engineIniciado);
    }

    [Fact]
    public void A_record_without_history_loads_and_a_reader_of_the_plain_record_skips_the_history()
    {
        var juego = EnUno();
        juego.Guion("wait:0.3,tap,wait:0.3,tap,wait:0.3");
        Partidas.Save(1, "Con");
        string json = JsonRecord.ToJson(Partidas.GetPartida(1));
        juego.Motor!.AbrirPantallaInicial();

        // A save of the build before: the same record without the history.
        var viejo = JsonRecord.FromJson<Partida>(json);
        viejo.retroceso = new();
        string sinHistoria = JsonRecord.ToJson(viejo);
        Assert.DoesNotContain("\"tipo\"", sinHistoria);
        // Cuts out the empty array as well, so the member is absent from the JSON and not merely
        // empty. Slot 3 then loads a record that has never heard of the history.
        Partidas.PonerPartida(3, JsonRecord.FromJson<Partida>(sinHistoria.Replace(",\"retroceso\":[]", "")));
        Partidas.CargarPartida(3);
        juego.Guion("tap");
        Assert.Equal("Tres.", Linea);
        // Rolling back has nothing to return to after such a load, so the line stays where it was.
        juego.Guion("wheel:up");
        Assert.Equal("Tres.", Linea);

        using var doc = JsonDocument.Parse(json);
        Assert.Equal(3, doc.RootElement.GetProperty("retroceso").GetArrayLength());
        // The plain reader has no member for the history; getting 9012 instead of its default -1
        // shows that it read past it.
        var plano = JsonRecord.FromJson<RegistroPlano>(json);
        Assert.Equal(("RETRO", 9012), (plano.capitulo, plano.posicion));
    }

    [Fact]
    public void The_history_in_a_save_keeps_the_newest_steps_within_its_size()
    {
        var r = new Retroceso();
        // 250 steps are more than the history holds, so the oldest fall out and Cantidad ends at
        // Maximo.
        for (int i = 0; i < 250; i++)
            r.Anotar(new Retroceso.Paso { ruta = "0/" + i + "#0", capitulo = "RETRO", variables = string.Join(';', Enumerable.Range(0, 8).Select(k => $"VARIABLE{k}={i * 1000 + k}")), personajes = "IlvanaC|MedioMedio|Serio;BetraC|MedioIzquierda|Sorprendido" });
        Assert.Equal(Retroceso.Maximo, r.Cantidad);
        Assert.True(Retroceso.Maximo >= 100);

        var guardados = r.ParaGuardar();

        // The upper bound leaves 1024 bytes for the rest of the record around the history; the
        // lower one fails if trimming throws away far more than it has to.
        int bytes = System.Text.Encoding.UTF8.GetByteCount(JsonRecord.ToJson(new Partida { retroceso = guardados }));
        Assert.InRange(bytes, Retroceso.BytesMaximosGuardado / 2, Retroceso.BytesMaximosGuardado + 1024);
        Assert.Equal("0/249#0", guardados[^1].ruta);
        // Sent as a form field, percent-encoded, the record stays well under the server's 256 KB body.
        int formulario = Uri.EscapeDataString(JsonRecord.ToJson(new Partida { retroceso = guardados })).Length;
        // The limit is a third of 256 KB, 87381 characters. The escaped text is plain ASCII, so
        // its length is also its size in bytes.
        Assert.True(formulario < 256 * 1024 / 3, $"{formulario} bytes as a form field");
        // Fewer steps saved than held shows that the byte limit did the cutting, not the count.
        Assert.True(guardados.Count < r.Cantidad);
    }

    // The members a client that knows only the slot record of the protocol reads.
    internal sealed class RegistroPlano
    {
        public string fechaGuardado = "";
        public int posicion = -1;
        public string capitulo = "";
    }

    static IEnumerable<string> Log() => Orvane.Core.Log.Recent;
}
