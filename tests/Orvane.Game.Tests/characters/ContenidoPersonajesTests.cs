/*
 * Checks the project's real content folder through a game without a window: the registered cast,
 * the stage positions and each character's sprite document. The constructor builds a new game for
 * each test, and the tests then read the registry and stage it leaves in OrvaneEngine, or load
 * templates from the resource store. Two of the tests end by requiring a log without errors, which
 * is why the log is emptied before the game is built.
 */
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.UI;
using Orvane.Game.Characters;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Characters;

/// <summary>The project's own cast and stage, as the game scene loads them.</summary>
public sealed class ContenidoPersonajesTests : IDisposable
{
    readonly JuegoSinVentana juego;

    public ContenidoPersonajesTests()
    {
        // The log is static and outlives a test. Emptying it before the game loads drops lines
        // left by earlier tests but keeps any error raised while loading.
        Log.Console = false;
        Log.ClearRecent();
        juego = new JuegoSinVentana(Resources.FindContentRoot());
    }

    public void Dispose() => juego.Dispose();

    static readonly string[] Reparto = { "IlvanaC", "BetraC", "KorvelC", "MaelisC", "DorunC", "Protagonista" };

    [Fact]
    public void The_scene_registers_the_cast_with_close_ups_for_the_two_that_have_them()
    {
        var registro = OrvaneEngine.administradorPersonajes!;
        Assert.Equal(Reparto, registro.listaPersonajes.Select(p => p.nombre));
        Assert.Equal(new[] { "IlvanaC", "KorvelC" }, registro.listaPersonajes.Where(p => p.tieneHD).Select(p => p.nombre));
        // tieneHD is only a flag, so this also requires that the close-up document behind it can
        // be loaded.
        Assert.All(registro.listaPersonajes.Where(p => p.tieneHD), p => Assert.NotNull(p.creadorPersonajesHD));
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stage_holds_every_position_scripts_and_close_ups_name()
    {
        // Both sides are put in upper case, so a position that differs from the scripts only in
        // case still counts as present.
        var ids = OrvaneEngine.controladorPersonaje!.listaPosiciones.Select(p => p.idPosicion.ToUpperInvariant()).ToHashSet();
        var importadas = new[] { "MedioMedio", "MedioDerecha", "MedioIzquierda", "RELATOR", "LEJOS1", "LEJOS2", "LEJOS3", "LEJOS4" };
        foreach (var id in importadas.Concat(ControladorPersonaje.PosicionesHD)) Assert.Contains(id.ToUpperInvariant(), ids);
        Assert.All(OrvaneEngine.controladorPersonaje.listaPosiciones, p => Assert.False(p.posicion!.raycastTarget));
    }

    [Theory]
    [InlineData("IlvanaC")]
    [InlineData("IlvanaC_HD")]
    [InlineData("BetraC")]
    [InlineData("KorvelC")]
    [InlineData("KorvelC_HD")]
    [InlineData("MaelisC")]
    [InlineData("DorunC")]
    [InlineData("Protagonista")]
    public void Every_sprite_document_has_its_parts_pictures_and_valid_named_states(string nombre)
    {
        var raiz = Resources.Store.LoadTemplate("Personajes/" + nombre)!;
        var creador = raiz.GetComponent<CreadorPersonajes>()!;
        var gen = raiz.GetComponent<GeneradorPersonaje>()!;
        Assert.Equal(nombre, raiz.Name);
        Assert.True(gen.partesPersonaje.Count >= 20);
        Assert.All(gen.partesPersonaje, p => Assert.NotNull(p.parte));
        // Listed parts are the ones a state may switch on or off, so a fixed part has no place in
        // the list.
        Assert.All(gen.partesPersonaje, p => Assert.NotEqual(GeneradorPersonaje.TagFijo, p.parte!.Tag));
        // The list is what the generator's own rebuild would make of the tree.
        var ids = gen.partesPersonaje.Select(p => p.id).ToList();
        // The ids were copied with ToList beforehand because this call rebuilds partesPersonaje
        // itself. Equal lists mean the saved document is not out of date with its own tree.
        gen.ProcesarInformacion();
        Assert.Equal(ids, gen.partesPersonaje.Select(p => p.id));
        foreach (var n in new[] { "Normal", "Feliz", "Triste", "Enfadado", "Sorprendido" })
            Assert.Contains(creador.listaEstados, s => s.nombre == n);
        // Joining with "-" gives the form Check takes apart, so each listed state must name only
        // parts that exist. The state's name is shown if the check fails.
        foreach (var s in creador.listaEstados) Assert.True(gen.Check(string.Join("-", s.composicion)), s.nombre);
        Assert.All(raiz.GetComponentsInChildren<Image>(), i => Assert.NotNull(i.sprite));
        var fijas = raiz.GetComponentsInChildren<PartePersonaje>().Select(p => p.Node).Where(n => n.Tag == GeneradorPersonaje.TagFijo).ToList();
        Assert.NotEmpty(fijas);
        // No expression switches a fixed part on, so one saved as hidden would stay hidden in the
        // game.
        Assert.All(fijas, n => Assert.True(n.ActiveSelf));
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
    }
}
