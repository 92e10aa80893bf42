/*
 * Checks how GuionEntrada turns a script text into a list of steps, each with a name, an optional
 * argument and a repeat count. Registered steps are kept statically, so the class joins a named
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Engine;

[Collection(SinRegistro.Guion)]
public sealed class GuionEntradaTests
{
    [Fact]
    public void A_script_reads_into_named_steps_with_arguments_and_repeats()
    {
        // Blanks round a step are dropped, the empty piece between two commas yields no step, and
        // a missing repeat counts as 1.
        var o = GuionEntrada.Leer("tap*12, key:Escape ,wait:1.5,,frames:3*2");
        Assert.Equal(new[]
        {
            new GuionEntrada.Orden("tap", null, 12),
            new GuionEntrada.Orden("key", "Escape", 1),
            new GuionEntrada.Orden("wait", "1.5", 1),
            new GuionEntrada.Orden("frames", "3", 2),
        }, o);
    }

    [Theory]
    [InlineData("tap,volar:2", "volar")]
    [InlineData("tap*0", "*0")]
    [InlineData("tap*x", "*x")]
    public void A_script_with_an_unknown_step_or_a_bad_repeat_is_refused_naming_it(string guion, string nombrado)
    {
        var e = Assert.Throws<FormatException>(() => GuionEntrada.Leer(guion));
        Assert.Contains(nombrado, e.Message);
    }

    [Fact]
    public void Subsystems_add_steps_by_name_and_escaped_commas_stay_in_the_argument()
    {
        GuionEntrada.Registrar("decir", (_, _) => { });
        var o = GuionEntrada.Leer("decir:hola\\, mundo");
        Assert.Equal(new GuionEntrada.Orden("decir", "hola, mundo", 1), Assert.Single(o));
        Assert.Contains("decir", GuionEntrada.Nombres);
        // A colon separates name from argument, so a name containing one is refused.
        Assert.Throws<ArgumentException>(() => GuionEntrada.Registrar("a:b", (_, _) => { }));
    }
}
