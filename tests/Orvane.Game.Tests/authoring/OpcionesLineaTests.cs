using Orvane.Authoring;

namespace Orvane.Game.Tests.Authoring;

/// <summary>How `orvane-author` reads the words after its command: what it takes, what it refuses and in what words.</summary>
public sealed class OpcionesLineaTests
{
    [Fact]
    public void Takes_one_positional_valued_options_and_flags_in_any_order()
    {
        var o = Opciones.Leer(["--content", "c", "Capitulos/Demo", "--review", "--mapeo", "m.txt", "--append"]);
        Assert.Equal("Capitulos/Demo", o.Posicional);
        Assert.Equal(("c", "m.txt"), (o.Valor("--content"), o.Valor("--mapeo")));
        Assert.True(o.Marca("--review") && o.Marca("--append") && !o.Marca("--log"));
        Assert.Null(o.Valor("--out"));
    }

    // The value is the next word whatever it looks like; a repeated option counts last. Words the tool does not
    // know as its own stay plain words: "@file" reads no file and "[diagram]" is no directive.
    [Theory]
    [InlineData(new[] { "--input", "--log" }, "--input", "--log")]
    [InlineData(new[] { "--input", "-x" }, "--input", "-x")]
    [InlineData(new[] { "--runs", "1", "--runs", "2" }, "--runs", "2")]
    [InlineData(new[] { "--input", "type:Usuario=ana" }, "--input", "type:Usuario=ana")]
    public void A_value_is_the_next_word(string[] args, string opcion, string valor) =>
        Assert.Equal(valor, Opciones.Leer(args).Valor(opcion));

    [Theory]
    [InlineData("@respuestas.txt")]
    [InlineData("[diagram]")]
    [InlineData("-h")]
    public void Words_of_the_library_are_plain_positionals(string palabra) =>
        Assert.Equal(palabra, Opciones.Leer([palabra]).Posicional);

    [Theory]
    [InlineData(new[] { "--contenido", "x" }, "opcion desconocida --contenido")]
    [InlineData(new[] { "--" }, "opcion desconocida --")]
    [InlineData(new[] { "--help" }, "opcion desconocida --help")]
    [InlineData(new[] { "--version" }, "opcion desconocida --version")]
    [InlineData(new[] { "a", "b" }, "argumento de mas: b")]
    [InlineData(new[] { "a", "--content" }, "--content necesita un valor")]
    [InlineData(new[] { "--LOG" }, "opcion desconocida --LOG")]
    public void Mistakes_are_said_in_the_tools_words(string[] args, string mensaje) =>
        Assert.Equal(mensaje, Assert.Throws<FormatException>(() => Opciones.Leer(args)).Message);
}
