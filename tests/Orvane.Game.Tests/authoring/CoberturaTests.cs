/*
 * Checks the coverage report both through the command line and through Cobertura.Medir. Small
 * scripts with a known number of paths are imported as chapters, so the expected counts can be
 * worked out by hand from choices, languages and purchases. The chapters that come with the game
 * are measured directly and must be reached in full. Command tests read the exit code and the text
 * held by the content copy, which is cleared at each run, so the asserts must follow the run they
 * are about.
 */
using Orvane.Authoring;

namespace Orvane.Game.Tests.Authoring;

/// <summary>orvane-author coverage: every combination of choices is played, and what no playthrough reaches is listed.</summary>
public sealed class CoberturaTests : IDisposable
{
    readonly CopiaDeContenido c = new();

    public void Dispose() => c.Dispose();

    // A menu whose first option loops back to it, and a branch behind a condition that never holds.
    const string Ramas = """
        [LABEL inicio]
        Hola.
        [OPCIONES FIN]
        [LABEL reinicio]
        [SALTOCOND VEX > 100 nunca]
        Otra vez.
        [SALTO inicio]
        [LABEL nunca]
        Esto no se ve.
        [SALTO inicio]
        """;

    [Fact]
    public void Every_choice_is_played_in_both_languages_and_the_branch_behind_an_impossible_condition_is_never_reached()
    {
        // The file name matters: the report names unreached actions by script and line, as in
        // "ramas.txt:8". The import has to come first, since it is what makes RAMAS known to the
        // coverage command.
        string guion = Path.Combine(c.Carpeta, "ramas.txt");
        File.WriteAllText(guion, Ramas);
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Ramas", "--content", c.Contenido));
        Assert.Equal(0, c.Correr("coverage", "--content", c.Contenido, "--chapter", "RAMAS"));
        // The 8 playthroughs are 2 menu options times 2 languages times 2 purchase states. One
        // option loops and the other goes to the title, giving 4 and 4. The script's 10 lines make
        // 10 actions, and the 3 from the label "nunca" onwards stay behind VEX > 100, which leaves
        // 7 reached.
        Assert.Equal(new[]
        {
            "cobertura de RAMAS: 8 recorridos (todas las combinaciones de eleccion, en ES y EN)",
            "  terminan: 4 en el titulo, 0 saltando de capitulo, 0 atascados, 4 en bucle",
            "  con compras: 4 de ellos (nada comprado)",
            "escenas alcanzadas: 1 de 1",
            "acciones alcanzadas: 7 de 10",
            "  solo con compras: 0",
            "nunca alcanzadas:",
            "  ramas.txt:8: Capitulos/Ramas.json: Escena1/LABEL: nunca: Label",
            "  ramas.txt:9: Capitulos/Ramas.json: Escena1/TEXT:: CambiarTexto",
            "  ramas.txt:10: Capitulos/Ramas.json: Escena1/Saltar a: LABEL: inicio: Saltar",
        }, c.Lineas);
    }

    [Fact]
    public void The_demo_chapter_is_reached_in_every_scene_and_random_playthroughs_can_be_asked_for()
    {
        var todas = Cobertura.Medir(c.Contenido, "INTRODUCCION");
        Assert.False(todas.AlAzar);
        // Comparing counts is enough here because the reached scenes are a subset of the chapter's
        // scenes. The sum below checks that each playthrough is filed under exactly one kind of
        // ending.
        Assert.Equal(todas.Escenas.Count, todas.EscenasAlcanzadas.Count);
        Assert.Equal(todas.Recorridos, todas.Finales.Values.Sum());
        // Both language notes are reached, one in each language.
        Assert.Equal(2, todas.AccionesAlcanzadas.Count(a => a.Ruta.EndsWith("/LABEL: nota_es", StringComparison.Ordinal) || a.Ruta.EndsWith("/LABEL: nota_en", StringComparison.Ordinal)));

        // Giving a number of playthroughs switches from trying all combinations to random ones.
        // The number applies to each purchase state, so 3 asked for in one language become 6.
        var azar = Cobertura.Medir(c.Contenido, "INTRODUCCION", recorridos: 3, idiomas: new[] { "ES" });
        Assert.True(azar.AlAzar);
        // Three owning nothing and three buying.
        Assert.Equal(6, azar.Recorridos);
        Assert.Equal(3, azar.RecorridosConCompras);
        // Spanish only: the English note is never reached.
        Assert.Contains(azar.Acciones.Where(a => !azar.AccionesAlcanzadas.Contains(a)), a => a.Ruta.EndsWith("/LABEL: nota_en", StringComparison.Ordinal));
    }

    // A paid scene behind the first choice and a bad ending behind the second: the scene's lines and the
    // skip's chapter jump are played only by a player who buys.
    const string Compras = """
        [LABEL inicio]
        [OPCIONES pagada: Entrar en la cueva // Go into the cave | mala: Quedarse fuera // Stay outside]
        [LABEL pagada]
        [ACCION DesbloqueoDinamico estaBloqueado=no codigoDesbloqueo=ESCENA_CUEVA precio=120]
        Ilvana: Dentro de la cueva. // Inside the cave.
        [SALTO fin]
        [LABEL mala]
        Ilvana: Se hizo tarde. // It got late.
        [OPCIONES FINALMALO]
        [CAPITULO INTRODUCCION]
        [LABEL final_malo_aceptado]
        Final amargo. // A bitter ending.
        [LABEL fin]
        Fin. // The end.
        """;

    [Fact]
    public void A_paid_scene_and_a_bad_endings_skip_are_reached_by_the_playthroughs_that_buy()
    {
        string guion = Path.Combine(c.Carpeta, "compras.txt");
        File.WriteAllText(guion, Compras);
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Compras", "--content", c.Contenido));
        Assert.Equal(0, c.Correr("coverage", "--content", c.Contenido, "--chapter", "COMPRAS"));
        // There are three ways through: the paid scene, and the two options of the bad ending
        // menu. In 2 languages that makes 6 playthroughs with purchases, of which 2 buy the scene
        // and 2 skip the bad ending.
        Assert.Contains("  con compras: 6 de ellos (escena ESCENA_CUEVA comprada en 2, final malo saltado en 2)", c.Lineas);
        Assert.Contains("nunca alcanzadas: ninguna", c.Lineas);

        var res = Cobertura.Medir(c.Contenido, "COMPRAS");
        var soloConCompras = res.AccionesAlcanzadas.Where(a => !res.AlcanzadasSinCompras.Contains(a)).Select(a => a.Guion).Order().ToArray();
        Assert.Equal(new[] { "compras.txt:10", "compras.txt:5", "compras.txt:6" }, soloConCompras);
        // Nobody owned anything before, and nobody does after.
        Assert.Empty(Orvane.Game.Engine.OrvaneEngine.escenasDesbloqueables?.ListaDesbloqueados ?? Array.Empty<string>());
    }

    [Theory]
    [InlineData("INTRODUCCION")]
    [InlineData("CAPITULO2")]
    [InlineData("CAPITULO3")]
    public void Every_scene_and_action_of_the_shipped_chapters_is_reached(string capitulo)
    {
        // No number of playthroughs is given, so the chapter must be small enough to be tried in
        // all combinations. A new branch that nothing leads to makes the action counts differ.
        var res = Cobertura.Medir(c.Contenido, capitulo);
        Assert.False(res.AlAzar);
        Assert.Equal(res.Acciones.Count, res.AccionesAlcanzadas.Count);
        Assert.Equal(res.Escenas.Count, res.EscenasAlcanzadas.Count);
    }

    [Theory]
    [InlineData("--runs", "cero", "no es un numero de recorridos")]
    [InlineData("--locale", "FR", "no es ES ni EN")]
    [InlineData("--chapter", "NOHAY", "el catalogo no tiene el capitulo NOHAY")]
    public void Mistakes_fail_with_a_message(string opcion, string valor, string mensaje)
    {
        var args = new List<string> { "coverage", "--content", c.Contenido, "--chapter", "INTRODUCCION" };
        // An option already in the list gets its value replaced: "--chapter" is at index 3, so
        // index 4 becomes NOHAY. The others give -1 and are appended, which avoids passing
        // "--chapter" twice.
        int i = args.IndexOf(opcion);
        if (i >= 0) args[i + 1] = valor;
        else args.AddRange(new[] { opcion, valor });
        Assert.Equal(1, c.Correr(args.ToArray()));
        Assert.Contains(mensaje, c.Errores.ToString());
    }
}
