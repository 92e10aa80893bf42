using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Persistence;

/// <summary>
/// What the game asks of a window that sleeps while nothing moves: on a still title or a finished line no
/// frame before the options' periodic write (every 30 s, the game's own timer; the desktop otherwise waits
/// for input with no time-out), and a frame in time for what the game counts itself, such as reading
/// mode's pause before the next line.
/// </summary>
public sealed class SiguienteCuadroTests : Arranque
{
    const string HastaElCapitulo = "press:ES,press:JugarSinCuenta,press:SinCuentaContinuar,press:NuevaPartida,type:Campo=Nadia,press:NombreContinuar,press:Introduccion";

    [Theory]
    [InlineData("press:ES")]
    [InlineData("press:ES,press:JugarSinCuenta,press:SinCuentaContinuar")]
    [InlineData(HastaElCapitulo + ",wait:6")]
    [InlineData(HastaElCapitulo + ",wait:6,tap,wait:6")]
    public void A_still_title_or_a_finished_line_asks_for_no_frame_but_the_games_own_timers(string guion)
    {
        var juego = DesdeArranque();
        juego.Guion(guion + ",wait:2");
        var host = juego.Juego.Host;
        string antes = string.Join("|", juego.Juego.VisibleTexts());
        // A minute as the window lives it: it sleeps for as long as the game says, steps, and asks again.
        // The only things due are the sound sources' tidy (every 10 s) and the options' write (every 30 s),
        // each followed by one step that looks at what it changed; the quiet wake-up of old stepped 180 times.
        int despiertos = 0;
        for (double t = 0; t < 60;)
        {
            double espera = host.NextFrameIn;
            Assert.True(espera > 0 || despiertos < 40, "the still screen keeps asking for frames at once");
            float paso = (float)Math.Min(Math.Max(espera, 1.0 / 60), 100);
            host.Step(paso, espera > 0 ? paso : 0);
            t += paso;
            despiertos++;
        }
        Assert.InRange(despiertos, 1, 2 * (6 + 2) + 2);
        Assert.Equal(antes, string.Join("|", juego.Juego.VisibleTexts()));
    }

    [Fact]
    public void Reading_mode_wakes_the_window_for_the_next_line_after_its_pause()
    {
        var juego = DesdeArranque();
        juego.Guion(HastaElCapitulo + ",wait:6");
        var host = juego.Juego.Host;
        var motor = juego.Motor!;
        // A tap ends reading mode: it is turned on while the next line types.
        juego.Guion("tap");
        motor.ModoLectura();
        // The line types out with a frame asked for every step, then the pause of reading mode is due.
        for (int i = 0; i < 2000 && host.NextFrameIn == 0; i++) juego.Cuadros(1);
        double pausa = host.NextFrameIn;
        Assert.InRange(pausa, 0.5, 1.01);
        int lineas = juego.Lineas.Count;

        // Woken too early (by a pointer move), nothing goes on; woken when it said, the story goes on.
        host.Step((float)pausa / 2, (float)pausa / 2);
        Assert.Equal(lineas, juego.Lineas.Count);
        Assert.InRange(host.NextFrameIn, pausa / 2 - 0.01, pausa / 2 + 0.01);
        host.Step((float)pausa / 2 + 0.002f, (float)pausa / 2 + 0.002f);
        juego.Cuadros(2);
        Assert.True(juego.Lineas.Count > lineas, "reading mode did not go on after its pause");
    }
}
