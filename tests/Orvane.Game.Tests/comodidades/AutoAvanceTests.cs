/*
 * Starts reading mode on "Uno." and looks at the current line just before and just after the
 * moment it should move on to "Dos.". The delay options are set before the game is made. With the
 * voice option on, a clip that outlasts the delay holds the line back.
 */
using Orvane.Game.Audio;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>Reading mode waits the configured time after each line ("Uno." types in 0.2 s).</summary>
public sealed class AutoAvanceTests : ConRetro
{
    /// <summary>
    /// Each pair of times brackets the typing time plus the wait. With 0.1 s per character that is
    /// 0.2 + 4 × 0.1 = 0.6 s, between 0.45 and 0.75; a null leaves the option untouched.
    /// </summary>
    [Theory]
    // Nothing configured: one second, as always.
    [InlineData(null, null, 1.0f, 1.4f)]
    [InlineData(3f, 0f, 3.0f, 3.4f)]
    [InlineData(0f, 0f, 0.1f, 0.35f)]
    // 0.1 s for each of the 4 characters.
    [InlineData(0f, 0.1f, 0.45f, 0.75f)]
    [InlineData(10f, 0f, 10.0f, 10.4f)]
    public void Reading_mode_waits_the_delay_plus_the_part_per_character(float? demora, float? porCaracter, float todaviaNo, float yaSi)
    {
        if (demora is { } d) OpcionesComodidad.DemoraAuto = d;
        if (porCaracter is { } c) OpcionesComodidad.DemoraPorCaracter = c;
        using var j = EnUno();
        j.Guion("read");
        j.Esperar(todaviaNo);
        Assert.Equal("Uno.", Linea);
        j.Esperar(yaSi - todaviaNo);
        Assert.Equal("Dos.", Linea);
    }

    [Theory]
    [InlineData(false, 1.4f)]
    // The 1 s wait is over long before the 3 s voice clip, which is waited for.
    [InlineData(true, 3.2f)]
    public void With_the_voice_option_reading_mode_waits_for_the_voice_clip_to_end(bool esperarVoz, float avanza)
    {
        OpcionesComodidad.EsperarVoz = esperarVoz;
        using var j = EnUno();
        var sonidos = OrvaneEngine.administradorSonidos!;
        sonidos.listaSonidos.Add(new AdministradorSonidos.Sonido { id = "voz_uno", audio = Orvane.Game.Tests.Audio.Sonidos.Tono("voz_uno", 3) });
        sonidos.PlayDialogo("voz_uno");
        j.Cuadros(1);
        // Makes sure the clip is really playing before reading mode starts, or there would be
        // nothing to wait for.
        Assert.InRange(sonidos.GetCurrentDialogoTimeLeft(), 2.5f, 3f);
        j.Guion("read");
        // The line is checked 0.3 s before the given time and 0.2 s after it: at 2.9 s and 3.4 s
        // for the voice case.
        j.Esperar(avanza - 0.3f);
        Assert.Equal("Uno.", Linea);
        j.Esperar(0.5f);
        Assert.Equal("Dos.", Linea);
    }

    /// <summary>
    /// Values are held between 0 and 10, and NaN, which no comparison can place in a range, becomes
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(25f, 10f)]
    [InlineData(float.NaN, 1f)]
    public void A_delay_out_of_range_is_brought_back_into_it(float puesto, float queda)
    {
        OpcionesComodidad.DemoraAuto = puesto;
        Assert.Equal(queda, OpcionesComodidad.DemoraAuto);
    }
}
