using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>Seen lines across runs, Ctrl skipping read text, and the two skip options.</summary>
public sealed class SaltoLeidoTests : ConRetro
{
    [Fact]
    public void Ctrl_does_not_skip_a_line_never_seen()
    {
        using var j = EnUno();
        j.Guion("hold:LeftControl:1.5");
        Assert.Equal("Uno.", Linea);
        Assert.DoesNotContain(j.Lineas, l => l.Contains("linea Ilvana: Dos."));
    }

    [Fact]
    public void The_seen_lines_survive_a_restart_and_Ctrl_skips_them_up_to_the_first_unseen_line()
    {
        var primero = EnUno();
        primero.Guion("wait:0.3,tap,wait:0.3,tap,wait:0.3");
        Assert.Equal("Tres.", Linea);
        primero.Dispose();
        Assert.Equal(new[] { "T9110", "T9111", "T9112" }, File.ReadAllLines(Path.Combine(Carpeta, LineasLeidas.NombreArchivo)));

        // A new process: nothing in memory, the file in the data folder.
        LineasLeidas.Olvidar();
        using var j = EnUno();
        j.Guion("hold:LeftControl:2");
        Assert.True(MenuAbierto);
        Assert.Equal(2, Var("VEX"));

        j.Guion("choose:2,hold:LeftControl:2");
        Assert.Equal("Rama B.", Linea);
        Assert.DoesNotContain(j.Lineas, l => l.Contains("Final."));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Fast_forward_stops_at_an_unseen_line_only_with_the_option(bool soloLeido, bool llegaAlMenu)
    {
        OpcionesComodidad.SaltarSoloLeido = soloLeido;
        using var j = EnUno();
        j.Guion("ff,wait:2");
        Assert.Equal(llegaAlMenu, MenuAbierto);
        if (!llegaAlMenu)
        {
            Assert.Equal("Dos.", Linea);
            Assert.False(j.Motor!.bAvanzarRapido);
        }
    }

    [Theory]
    [InlineData(false, "ff", true)]
    [InlineData(true, "ff", false)]
    [InlineData(false, "read", true)]
    [InlineData(true, "read", false)]
    public void Fast_forward_and_reading_mode_end_at_a_choice_only_with_the_option(bool parar, string modo, bool sigue)
    {
        OpcionesComodidad.PararEnElecciones = parar;
        using var j = EnUno();
        j.Guion(modo + ",wait:6");
        Assert.True(MenuAbierto);
        var motor = j.Motor!;
        Assert.Equal(sigue, modo == "ff" ? motor.bAvanzarRapido : motor.modolectura);
    }

    [Fact]
    public void The_headless_steps_name_what_they_expect()
    {
        using var j = EnUno();
        Assert.Throws<FormatException>(() => j.Guion("wheel:left"));
        Assert.Throws<FormatException>(() => j.Guion("hold:LeftControl"));
        Assert.Throws<FormatException>(() => j.Guion("hold:Nada:1"));
    }
}
