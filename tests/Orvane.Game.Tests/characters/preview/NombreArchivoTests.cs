/*
 * Runs NombreArchivo.Seguro over typed names and compares the file name it gives back. The cases
 * cover reserved device names, dots, control characters, broken surrogate pairs and names over the
 * byte limit. Each test stands alone, since the method is static and takes only the text.
 */
using System.Text;
using Orvane.Game.Characters.Preview;

namespace Orvane.Game.Tests.Characters.Preview;

/// <summary>Screenshot names made from typed text: one plain file name that every system accepts.</summary>
[Collection(SinRegistro.Nombres)]
public sealed class NombreArchivoTests
{
    /// <summary>
    /// A device name counts only when it is the whole part before the dot, so "nul.txt" gets a
    /// prefix and "CONSOLA" does not. A single inner dot stays, as in "v1.2".
    /// </summary>
    [Theory]
    [InlineData("Kira feliz", "Kira feliz")]
    [InlineData("[#EXPBISH#=Kira #EXP#=OjosCerrados-BocaSonrisa]", "[#EXPBISH#=Kira #EXP#=OjosCerrados-BocaSonrisa]")]
    [InlineData("Kira v1.2", "Kira v1.2")]
    [InlineData("", "captura")]
    [InlineData(null, "captura")]
    [InlineData(".oculto", "_oculto")]
    [InlineData("...", "___")]
    [InlineData("a...b", "a___b")]
    [InlineData("uno\ndos\ttres\0", "uno_dos_tres_")]
    [InlineData("fin. ", "fin__")]
    [InlineData("CON", "_CON")]
    [InlineData("nul.txt", "_nul.txt")]
    [InlineData("Com1", "_Com1")]
    [InlineData("CONSOLA", "CONSOLA")]
    public void Names_keep_what_is_safe_and_replace_the_rest(string? nombre, string seguro) =>
        Assert.Equal(seguro, NombreArchivo.Seguro(nombre));

    [Fact]
    public void Lone_halves_of_surrogate_pairs_are_replaced_and_whole_pairs_kept()
    {
        Assert.Equal("a_b", NombreArchivo.Seguro("a\uD83Db"));
        Assert.Equal("a_", NombreArchivo.Seguro("a\uDE00"));
        Assert.Equal("a😀", NombreArchivo.Seguro("a😀"));
    }

    [Theory]
    [InlineData("a", 500)]
    [InlineData("ñ", 300)]
    [InlineData("😀", 120)]
    public void Long_names_are_cut_to_the_byte_limit_on_a_whole_character(string pieza, int veces)
    {
        string seguro = NombreArchivo.Seguro(string.Concat(Enumerable.Repeat(pieza, veces)));

        int bytes = Encoding.UTF8.GetByteCount(seguro);
        // A UTF-8 character takes at most 4 bytes, so cutting on a whole one leaves at most 3
        // bytes unused.
        Assert.InRange(bytes, NombreArchivo.MaxBytes - 3, NombreArchivo.MaxBytes);
        // "😀" is two chars long, so an odd length would mean half a pair was left at the end.
        Assert.Equal(0, seguro.Length % pieza.Length);
        Assert.DoesNotContain('\uFFFD', Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(seguro)));
    }

    [Fact]
    public void A_long_name_cut_before_a_dot_does_not_end_in_a_dot()
    {
        // The dot is the last byte that fits, so it becomes the final character only once ".png"
        // is cut.
        string nombre = new string('a', NombreArchivo.MaxBytes - 1) + ".png";
        string seguro = NombreArchivo.Seguro(nombre);
        Assert.Equal(new string('a', NombreArchivo.MaxBytes - 1) + "_", seguro);
    }
}
