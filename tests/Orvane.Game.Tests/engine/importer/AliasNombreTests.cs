using Orvane.Game.Engine.Importer;

namespace Orvane.Game.Tests.Engine.Importer;

/// <summary>An alias written with the registry's name serves the cast word a writer types, and one written with the cast word (as the preview copies it) serves the registry's name.</summary>
public sealed class AliasNombreTests : IDisposable
{
    readonly Reparto r = new();

    public void Dispose() => r.Dispose();

    [Theory]
    [InlineData("[BetraC radiante] = [#EXPBISH#=BetraC #EXP#=Feliz]", "[Betra radiante]", "[#EXPBISH#=BetraC #EXP#=Feliz]")]
    [InlineData("[BetraC radiante] = [#EXPBISH#=BetraC #EXP#=Feliz]", "[betra RADIANTE]", "[#EXPBISH#=BetraC #EXP#=Feliz]")]
    [InlineData("[Betra radiante] = [#EXPBISH#=BetraC #EXP#=Triste]", "[Betra radiante]", "[#EXPBISH#=BetraC #EXP#=Triste]")]
    // The line as written wins over the registry's name.
    [InlineData("[Betra radiante] = [#EXPBISH#=BetraC #EXP#=Triste]\n[BetraC radiante] = [#EXPBISH#=BetraC #EXP#=Feliz]", "[Betra radiante]", "[#EXPBISH#=BetraC #EXP#=Triste]")]
    // The preview copies the cast word; a line written with the registry's name finds it too.
    [InlineData("[Betra radiante] = [#EXPBISH#=BetraC #EXP#=Triste]", "[BetraC radiante]", "[#EXPBISH#=BetraC #EXP#=Triste]")]
    [InlineData("[Betra radiante] = [#EXPBISH#=BetraC #EXP#=Triste]\n[BetraC radiante] = [#EXPBISH#=BetraC #EXP#=Feliz]", "[BetraC radiante]", "[#EXPBISH#=BetraC #EXP#=Feliz]")]
    // A name outside the cast has no other spelling.
    [InlineData("[FantasmaC rara] = x", "[Fantasma rara]", "[Fantasma rara]")]
    public void A_short_form_finds_the_alias_written_with_either_name(string alias, string linea, string texto)
    {
        r.Alias(alias.Split('\n'));
        Assert.Equal(new ScriptImporter.LineaGuion(ScriptImporter.TipoAccion, texto), ScriptImporter.Analizar(linea, r.Mapeador));
    }
}
