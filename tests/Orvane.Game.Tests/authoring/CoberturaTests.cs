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
        string guion = Path.Combine(c.Carpeta, "ramas.txt");
        File.WriteAllText(guion, Ramas);
        Assert.Equal(0, c.Correr("import", guion, "--scene", "Capitulos/Ramas", "--content", c.Contenido));
        Assert.Equal(0, c.Correr("coverage", "--content", c.Contenido, "--chapter", "RAMAS"));
        Assert.Equal(new[]
        {
            "cobertura de RAMAS: 4 recorridos (todas las combinaciones de eleccion, en ES y EN)",
            "  terminan: 2 en el titulo, 0 saltando de capitulo, 0 atascados, 2 en bucle",
            "escenas alcanzadas: 1 de 1",
            "acciones alcanzadas: 7 de 10",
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
        Assert.Equal(todas.Escenas.Count, todas.EscenasAlcanzadas.Count);
        Assert.Equal(todas.Recorridos, todas.Finales.Values.Sum());
        // Both language notes are reached, one in each language.
        Assert.Equal(2, todas.AccionesAlcanzadas.Count(a => a.Ruta.EndsWith("/LABEL: nota_es", StringComparison.Ordinal) || a.Ruta.EndsWith("/LABEL: nota_en", StringComparison.Ordinal)));

        var azar = Cobertura.Medir(c.Contenido, "INTRODUCCION", recorridos: 3, idiomas: new[] { "ES" });
        Assert.True(azar.AlAzar);
        Assert.Equal(3, azar.Recorridos);
        // Spanish only: the English note is never reached.
        Assert.Contains(azar.Acciones.Where(a => !azar.AccionesAlcanzadas.Contains(a)), a => a.Ruta.EndsWith("/LABEL: nota_en", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--runs", "cero", "no es un numero de recorridos")]
    [InlineData("--locale", "FR", "no es ES ni EN")]
    [InlineData("--chapter", "NOHAY", "el catalogo no tiene el capitulo NOHAY")]
    public void Mistakes_fail_with_a_message(string opcion, string valor, string mensaje)
    {
        var args = new List<string> { "coverage", "--content", c.Contenido, "--chapter", "INTRODUCCION" };
        int i = args.IndexOf(opcion);
        if (i >= 0) args[i + 1] = valor;
        else args.AddRange(new[] { opcion, valor });
        Assert.Equal(1, c.Correr(args.ToArray()));
        Assert.Contains(mensaje, c.Errores.ToString());
    }
}
