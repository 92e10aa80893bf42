using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Engine;

/// <summary>
/// The project's content with damage of the kinds a player's copy can have (a sound and a picture missing, a
/// music file that does not decode, a panel cut short, a chapter naming a component this build does not know):
/// each is one error line naming its file, and the game still plays its first lines.
/// </summary>
public sealed class ContenidoDanadoTests : IDisposable
{
    readonly string carpeta = Path.Combine(Path.GetTempPath(), "orvane-contenido-danado-" + Guid.NewGuid().ToString("N"));

    public ContenidoDanadoTests()
    {
        Log.Console = false;
        Copiar(Resources.FindContentRoot(), carpeta);
    }

    public void Dispose()
    {
        try { Directory.Delete(carpeta, recursive: true); } catch (IOException) { }
    }

    static void Copiar(string de, string a)
    {
        Directory.CreateDirectory(a);
        foreach (var f in Directory.GetFiles(de)) File.Copy(f, Path.Combine(a, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(de)) Copiar(d, Path.Combine(a, Path.GetFileName(d)));
    }

    string En(string ruta) => Path.Combine(carpeta, ruta);

    static List<string> Errores() => Log.Recent.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_content_folder_missing_a_sound_a_picture_and_a_panel_still_reaches_the_first_line()
    {
        File.Delete(En("Sonidos/Efectos/Boton.wav"));
        File.Delete(En("Fondos/Plaza_Noche.png"));
        File.WriteAllText(En("Sonidos/Musica/Calma.ogg"), "no es un ogg");
        string panel = File.ReadAllText(En("Paneles/Historial.json"));
        File.WriteAllText(En("Paneles/Historial.json"), panel[..(panel.Length / 3)]);
        Log.ClearRecent();

        using var juego = new JuegoSinVentana(carpeta);
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion("tap,tap,wait:2");

        Assert.Contains(juego.Lineas, l => l.StartsWith("CambiarTexto | Introduccion/Escena1_Plaza/TEXT: | linea ", StringComparison.Ordinal));
        Assert.Contains(juego.Lineas, l => l.StartsWith("IniciarMusica", StringComparison.Ordinal));
        var errores = Errores();
        // Each damaged file is named by exactly one line, however many documents refer to it.
        foreach (var archivo in new[] { "Sonidos/Efectos/Boton", "Fondos/Plaza_Noche", "Calma.ogg", "Paneles/Historial.json" })
            Assert.Single(errores, l => l.Contains(archivo, StringComparison.Ordinal));
    }

    // The chapter's first jump gets a component this build does not know, or a field of the wrong type.
    [Theory]
    [InlineData("\"type\": \"Saltar\"", "\"type\": \"SaltarDeOtraVersion\"", "unknown component type SaltarDeOtraVersion")]
    [InlineData("\"type\": \"Saltar\"", "\"type\": \"Saltar\", \"tiempo\": {\"x\": 1}", "Saltar has no field tiempo")]
    public void A_chapter_with_one_node_that_does_not_read_still_loads_without_that_node(string buscado, string puesto, string error)
    {
        string ruta = En("Capitulos/Introduccion.json");
        string texto = File.ReadAllText(ruta);
        int donde = texto.IndexOf(buscado, StringComparison.Ordinal);
        Assert.True(donde > 0);
        File.WriteAllText(ruta, texto[..donde] + puesto + texto[(donde + buscado.Length)..]);
        Log.ClearRecent();

        using var juego = new JuegoSinVentana(carpeta);
        juego.IniciarCapitulo("INTRODUCCION");
        juego.Guion("tap,tap,wait:2");

        Assert.Contains(juego.Lineas, l => l.StartsWith("CambiarTexto | Introduccion/Escena1_Plaza/TEXT: | linea ", StringComparison.Ordinal));
        var linea = Assert.Single(Errores(), l => l.Contains("Capitulos/Introduccion.json", StringComparison.Ordinal));
        Assert.Contains(error, linea);
        Assert.Contains("el nodo se omite", linea);

        // The writers' check reads strictly and reports it as an error of the chapter.
        var salida = new StringWriter();
        var errores = new StringWriter();
        int codigo = Orvane.Authoring.Comandos.Ejecutar(["check", "--content", carpeta], salida, errores);
        Assert.Equal(1, codigo);
        Assert.Contains(salida.ToString().Split('\n'), l => l.StartsWith("Capitulos/Introduccion.json", StringComparison.Ordinal) && l.Contains("error") && l.Contains(error));
    }
}
