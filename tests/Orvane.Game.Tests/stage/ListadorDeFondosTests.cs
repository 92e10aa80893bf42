/*
 * Checks how the background catalogue turns an id into a background node. Publicar on Tablado
 * writes a document and lists it, with entrada giving an entry id that differs from the document
 * name, so a test can tell which document GetFondo really loaded.
 */
using Orvane.Game.Stage;

namespace Orvane.Game.Tests.Stage;

/// <summary>
/// Tests sharing this collection name do not run in parallel with one another.
/// </summary>
[Collection(SinRegistro.Fondos)]
public sealed class ListadorDeFondosTests
{
    [Theory]
    [InlineData("CASA/NOCHE", "casa_noche")]
    [InlineData("Casa_Noche", "CASA/NOCHE")]
    [InlineData("casa/noche", "Casa_Noche")]
    [InlineData("Tienda/Dia_ES", "tienda_dia/es")]
    public void Ids_match_with_underscore_and_slash_alike_and_case_ignored(string catalogado, string pedido)
    {
        using var t = new Tablado();
        t.Publicar("Casa_Noche", entrada: catalogado);
        var fondo = t.Listador.GetFondo(pedido);
        Assert.NotNull(fondo);
        Assert.Equal("Casa_Noche", fondo!.Name);
    }

    [Theory]
    [InlineData("Casa_Dia")]
    [InlineData("CasaNoche")]
    [InlineData("Casa_Noche_2")]
    [InlineData("")]
    public void Other_ids_find_nothing(string pedido)
    {
        using var t = new Tablado();
        t.Publicar("Casa_Noche");
        Assert.Null(t.Listador.GetFondo(pedido));
    }

    [Fact]
    public void The_first_matching_entry_wins_and_an_entry_whose_path_names_nothing_gives_none()
    {
        using var t = new Tablado();
        t.Listador.listaFondos.Add(new ListadorDeFondos.Fondo { id = "Plaza/Dia", Resource = "Fondos/NoEsta" });
        t.Publicar("Plaza_Dia");
        t.Publicar("Plaza_Noche", entrada: "PLAZA_DIA");
        // The first entry matches but its path leads nowhere, so the result is null; the search
        // does not go on to the valid second entry.
        Assert.Null(t.Listador.GetFondo("plaza_dia"));
        t.Listador.listaFondos.RemoveAt(0);
        Assert.Equal("Plaza_Dia", t.Listador.GetFondo("plaza_dia")!.Name);
        Assert.Null(new ListadorDeFondos.Fondo { id = "x", Resource = "" }.objetoFondo);
        Assert.Empty(t.J.Errores());
    }
}
