using Orvane.Core.Content;
using Orvane.Game.Audio;
using Orvane.Game.Engine;
using Orvane.Game.Tests.Authoring;
using Orvane.Game.Tests.Persistence;

namespace Orvane.Game.Tests.Audio;

/// <summary>
/// A script's voiced lines played through the voice loader: the clips lie in the player's "Audios"
/// folder, a line's clip starts with the line, stops when the next line starts, and the backlog plays
/// it again.
/// </summary>
public sealed class VozDeLineaTests : Arranque
{
    readonly CopiaDeContenido copia = new();

    const string Guion = """
        [CHGFONDO Puerto_Noche 0]
        [VOZ saludo]
        Betra: Uno. // One.
        Dos. // Two.
        [VOZ adios]
        Ilvana: Tres. // Three.
        Cuatro. // Four.
        [SALTO fin]
        [LABEL fin]
        [CAPITULO INTRODUCCION]
        """;

    public VozDeLineaTests()
    {
        string guion = Path.Combine(copia.Carpeta, "Voces.txt");
        File.WriteAllText(guion, Guion);
        Assert.Equal(0, copia.Correr("import", guion, "--scene", "Capitulos/Voces", "--content", copia.Contenido));
        // Two clips, the first one with its English recording; the loader reads them from the data folder.
        var ogg = File.ReadAllBytes(Path.Combine(Resources.FindContentRoot(), "Sonidos", "Musica", "Calma.ogg"));
        Directory.CreateDirectory(Path.Combine(Carpeta, "Audios"));
        foreach (var n in new[] { "saludo", "saludo_EN", "adios" }) File.WriteAllBytes(Path.Combine(Carpeta, "Audios", n + ".ogg"), ogg);
    }

    JuegoSinVentana Empezar(string idioma)
    {
        AdministradorEngine.locale = idioma;
        var j = new JuegoSinVentana(copia.Contenido, preparar: Preparar);
        var voces = AdministradorVoces.instancia!;
        var limite = DateTime.UtcNow.AddSeconds(20);
        while (!voces.Carga!.IsDone && DateTime.UtcNow < limite) { Thread.Sleep(2); j.Cuadros(1); }
        Assert.Equal(3, voces.listaDialogos.Count);
        j.IniciarCapitulo("VOCES");
        j.Esperar(0.2f);
        return j;
    }

    static AdministradorSonidos Sonidos => OrvaneEngine.administradorSonidos!;
    static string Linea => OrvaneEngine.controladorDialogos!.sDialogo;

    // The clips whose source is playing now.
    static List<string> Sonando() =>
        Sonidos.Node.GetComponents<Orvane.Core.Audio.AudioSource>().Where(f => f.isPlaying && f.clip != null).Select(f => f.clip!.name).ToList();

    // Complete the typing line, then move on to the next one.
    static void Siguiente(JuegoSinVentana j)
    {
        j.Tap(); j.Cuadros(2);
        j.Tap(); j.Cuadros(2);
    }

    [Theory]
    [InlineData("ES", "saludo")]
    [InlineData("EN", "saludo_EN")]
    public void A_voiced_lines_clip_starts_with_it_and_stops_when_the_next_line_starts(string idioma, string clip)
    {
        using var j = Empezar(idioma);
        Assert.True(Linea == (idioma == "EN" ? "One." : "Uno."), string.Join("\n", j.Lineas) + "\n" + string.Join("\n", Orvane.Core.Log.Recent));
        Assert.Equal(new[] { clip }, Sonando());
        Assert.Equal(clip, Sonidos.dialogoActual);
        Assert.InRange(Sonidos.GetCurrentDialogoTimeLeft(), 20f, 27f);

        Siguiente(j);
        Assert.Equal(idioma == "EN" ? "Two." : "Dos.", Linea);
        Assert.Empty(Sonando());

        // A clip with no English recording is the same in both languages.
        Siguiente(j);
        Assert.Equal(new[] { "adios" }, Sonando());
        Siguiente(j);
        Assert.Empty(Sonando());
        Assert.Contains(j.Lineas, l => l.EndsWith("| voz saludo"));
    }

    [Fact]
    public void The_backlog_replays_the_voiced_lines_newest_first_and_a_rollback_forgets_the_ones_it_cuts()
    {
        using var j = Empezar("ES");
        Siguiente(j); Siguiente(j); Siguiente(j);
        Assert.Equal("Cuatro.", Linea);
        Assert.Empty(Sonando());
        var historial = OrvaneEngine.controladorHistorial!;
        historial.Abrir();
        Assert.Equal("adios", historial.RepetirVoz());
        j.Cuadros(1);
        Assert.Equal(new[] { "adios" }, Sonando());
        // The next press goes one voiced line back and stops the one playing.
        Assert.Equal("saludo", historial.RepetirVoz());
        j.Cuadros(1);
        Assert.Equal(new[] { "saludo" }, Sonando());
        Assert.Equal("adios", historial.RepetirVoz());
        historial.Cerrar();

        // Back to "Dos.": the line "Tres." and its voice leave the backlog.
        historial.Recortar(historial.Largo - 2);
        historial.Abrir();
        Assert.Equal("saludo", historial.RepetirVoz());
        Assert.Equal("saludo", historial.RepetirVoz());
    }

    [Fact]
    public void A_clip_prepared_before_a_chapter_starts_does_not_play_with_its_first_line()
    {
        using var j = Empezar("ES");
        var voces = AdministradorVoces.instancia!;
        // The last line's [VOZ] ran, then the player went to another chapter.
        voces.Preparar("adios");
        OrvaneEngine.controladorDialogos!.InicializarDialogo();
        Assert.Null(voces.EmpiezaLinea());
        Assert.Empty(Sonando());
    }

    [Fact]
    public void The_shipped_clips_are_copied_to_the_data_folder_only_when_it_has_no_Audios_folder()
    {
        string contenido = Path.Combine(Carpeta, "contenido");
        Directory.CreateDirectory(Path.Combine(contenido, "Voces"));
        File.WriteAllText(Path.Combine(contenido, "Voces", "a.ogg"), "a");
        File.WriteAllText(Path.Combine(contenido, "Voces", "notas.txt"), "n");
        string datos = Path.Combine(Carpeta, "datos");
        Directory.CreateDirectory(datos);

        Assert.Equal(1, VocesDelContenido.CopiarSiFaltan(contenido, datos));
        Assert.Equal(new[] { "a.ogg" }, Directory.GetFiles(Path.Combine(datos, "Audios")).Select(Path.GetFileName));
        // The player's folder, once there, is left alone, even emptied.
        File.Delete(Path.Combine(datos, "Audios", "a.ogg"));
        Assert.Equal(0, VocesDelContenido.CopiarSiFaltan(contenido, datos));
        Assert.Empty(Directory.GetFiles(Path.Combine(datos, "Audios")));
    }

    public override void Dispose()
    {
        base.Dispose();
        copia.Dispose();
    }
}
