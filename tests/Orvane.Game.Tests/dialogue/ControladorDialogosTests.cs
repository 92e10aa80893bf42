/*
 * Checks how a line is typed into the box, completed, advanced, renamed, hidden and reset, using
 * authored panels and a chapter built in code. A test writes its lines with Capitulo, runs the
 * first with Empezar, then moves time by frames or seconds and reads the visible text and the
 * runner's state. Taps here go straight to the runner, so two in consecutive frames both count.
 * The step after the last line counts its executions, which shows whether the story moved past the
 * lines. Tests that change the static language put it back.
 */
using Orvane.Core.Input;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Dialogue;

[Collection(nameof(ColeccionDialogo))]
public sealed class ControladorDialogosTests
{
    readonly EscenarioDialogo e = new();

    /// <summary>
    /// Steps one frame at a time until typing stops and returns the frames used. The cap of 10000
    /// turns a line that never ends into a failed range check instead of an endless loop.
    /// </summary>
    int CuadrosHastaCompletar()
    {
        int cuadros = 0;
        while (e.Dialogos.bEjecutando && cuadros < 10000)
        {
            e.Juego.Step();
            cuadros++;
        }
        return cuadros;
    }

    /// <summary>
    /// The expected time is length / (20 * speed): 40 / (20 * 1) is 2 seconds, and 7 / (20 * 0.5)
    /// is 0.7.
    /// </summary>
    [Theory]
    [InlineData(40, 1f, 2f)]
    // Typing time is not a whole division: 30 characters take one and a half seconds.
    [InlineData(30, 1f, 1.5f)]
    [InlineData(40, 2f, 1f)]
    [InlineData(7, 0.5f, 0.7f)]
    public void ALineTypesInItsLengthOverTwentyTimesTheSpeed(int largo, float velocidad, float segundos)
    {
        e.Dialogos.SetVelocidadDialogo(velocidad);
        e.Capitulo(("Doran", EscenarioDialogo.Texto(largo)));
        e.Empezar();

        Assert.Equal(segundos, e.Dialogos.tiempoMax, 5);
        e.Juego.Step();
        Assert.Equal("a", e.LineaVista);
        // The frame stepped above counts as the leading 1. For 0.7 seconds the range is 42 to 43
        // frames, the spare one covering float rounding in the summed frame times.
        int cuadros = 1 + CuadrosHastaCompletar();
        // Typing ends on the first frame past the typing time.
        Assert.InRange(cuadros, (int)Math.Round(segundos * 60), (int)Math.Round(segundos * 60) + 1);
        Assert.Equal(EscenarioDialogo.Texto(largo), e.LineaVista);
        Assert.True(e.Motor.newText);
        // The reading mode wait is set to a full second on completion, even though reading mode is
        // off here.
        Assert.Equal(1f, e.Motor.timeAuxModoLect);
    }

    [Fact]
    public void CharactersAppearOneByOneAtTwentyASecond()
    {
        e.Capitulo(("", EscenarioDialogo.Texto(40)));
        e.Empezar();
        e.Juego.Step();
        Assert.Single(e.LineaVista);
        // After half a second ten more characters have had their turn.
        e.Juego.Step(30);
        // Thirty frames are half a second, worth ten characters on top of the one already shown.
        // The range allows for a character falling one frame later through rounding.
        Assert.InRange(e.LineaVista.Length, 10, 11);
        e.Juego.Step(30);
        Assert.InRange(e.LineaVista.Length, 20, 21);
        Assert.False(e.Motor.newText);
    }

    [Fact]
    public void ANewSpeedAppliesToTheNextLineOnly()
    {
        var lineas = e.Capitulo(("", EscenarioDialogo.Texto(40)), ("", EscenarioDialogo.Texto(40)));
        e.Empezar();
        e.Juego.Step(10);
        e.Dialogos.SetVelocidadDialogo(2);
        // The running line keeps the time worked out when it started, 40 / 20 = 2 seconds. Only a
        // line started after the change uses the new speed.
        Assert.Equal(2f, e.Dialogos.tiempoMax, 5);

        // The first tap completes the running line and the second starts the next one, whose time
        // is 40 / (20 * 2) = 1 second.
        e.Tap();
        e.Tap();
        Assert.Same(lineas[1], e.Dialogos.prevText);
        Assert.Equal(1f, e.Dialogos.tiempoMax, 5);
    }

    /// <summary>
    /// 0.0001 is positive but still below VelocidadMinima, so the rule is a lower limit and not
    /// just a check for zero or a negative sign.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(0.0001f)]
    public void ASpeedOfZeroOrBelowIsRaisedToTheSlowestSpeed(float velocidad)
    {
        e.Dialogos.SetVelocidadDialogo(velocidad);
        Assert.Equal(ControladorDialogos.VelocidadMinima, e.Dialogos.GetVelocidadDialogo());

        e.Capitulo(("", EscenarioDialogo.Texto(4)));
        e.Empezar();
        // The speed is a divisor in the typing time, so a zero that got through would make the
        // time infinite and the line would never end.
        Assert.True(float.IsFinite(e.Dialogos.tiempoMax));
        Assert.Equal(4 / 20f / ControladorDialogos.VelocidadMinima, e.Dialogos.tiempoMax, 4);
    }

    [Fact]
    public void AStoredSpeedOfZeroStillLetsLinesEnd()
    {
        // The field written straight, as a stored option of 0 would be.
        e.Dialogos.velocidad = 0;
        // The assignment above bypasses SetVelocidadDialogo and its limit, so the limit has to
        // hold again when the line's time is worked out. Four characters then take 0.2 /
        // VelocidadMinima seconds, and the extra 0.1 gives six frames of slack.
        e.Capitulo(("", EscenarioDialogo.Texto(4)));
        e.Empezar();
        e.Segundos(4 / 20f / ControladorDialogos.VelocidadMinima + 0.1f);
        Assert.False(e.Dialogos.bEjecutando);
        Assert.Equal(EscenarioDialogo.Texto(4), e.LineaVista);
    }

    [Fact]
    public void AnEmptyLineEndsAtOnceAndReadingModeGoesOnFromIt()
    {
        e.Capitulo(("Doran", ""));
        e.Motor.ModoLectura();
        e.Empezar();

        // No frame has been stepped since Empezar: zero characters take zero time, so the line is
        // already complete when the call returns.
        Assert.False(e.Dialogos.bEjecutando);
        Assert.True(e.Motor.newText);
        Assert.True(e.CajaVisible);
        Assert.Equal("", e.LineaVista);
        Assert.Equal("Doran", e.Nombre);

        // Completing the empty line still starts the one-second reading wait. 1.2 seconds gets
        // past it once, hence a single count.
        e.Segundos(1.2f);
        Assert.Equal(1, e.Fin.veces);
    }

    [Fact]
    public void AnEnglishLineLeftEmptyByTheImporterEndsAtOnce()
    {
        // The language is static and outlives the test, so the finally block restores it even when
        // an assertion fails.
        AdministradorEngine.locale = "EN";
        try
        {
            var lineas = e.Capitulo(("Doran", "Hola."));
            // Capitulo had filled this with "EN Hola.". The Spanish text stays in place, and the
            // line ending at once shows it is not typed as a substitute.
            lineas[0].dialogoEN = "";
            e.Empezar();
            Assert.False(e.Dialogos.bEjecutando);
            e.Tap();
            Assert.Equal(1, e.Fin.veces);
        }
        finally
        {
            AdministradorEngine.locale = "ES";
        }
    }

    [Fact]
    public void ATapWhileTypingCompletesTheLineAndTheNextTapAdvances()
    {
        var lineas = e.Capitulo(("Doran", "Buenos días, vecina."), ("", "El puerto despierta."));
        e.Empezar();
        // The line has twenty characters and needs a second, so three frames leave it well short
        // of its end.
        e.Juego.Step(3);
        Assert.True(e.Dialogos.bEjecutando);

        e.Tap();
        e.Juego.Step();
        Assert.False(e.Dialogos.bEjecutando);
        Assert.Equal("Buenos días, vecina.", e.LineaVista);
        // The completing tap is used up by the line: the runner still stands on it, and a further
        // tap is needed to leave.
        Assert.Same(lineas[0], e.Motor.accion);
        Assert.Same(lineas[0], e.Dialogos.prevText);
        Assert.True(e.Motor.newText);

        e.Tap();
        Assert.Same(lineas[1], e.Motor.accion);
        Assert.Same(lineas[1], e.Dialogos.prevText);
        Assert.True(e.Dialogos.bEjecutando);
        e.Juego.Step();
        Assert.Equal("E", e.LineaVista);
        // The second line has no speaker, so the name plate is switched off instead of being shown
        // empty.
        Assert.False(e.Dialogos.placaNombre!.ActiveSelf);

        e.Tap();
        e.Tap();
        Assert.Equal(1, e.Fin.veces);
    }

    [Fact]
    public void TheContinueMarkShowsOnlyOnceTheLineIsComplete()
    {
        e.Capitulo(("", EscenarioDialogo.Texto(10)));
        var marca = e.Dialogos.marcaContinuar!;
        e.Empezar();
        e.Juego.Step();
        Assert.False(marca.ActiveSelf);
        // Ten characters take half a second, so 0.6 more seconds is just past the end of typing.
        e.Segundos(0.6f);
        Assert.True(marca.ActiveSelf);
    }

    [Fact]
    public void ReadingModeWaitsOneSecondAfterTheLineThenAdvances()
    {
        var lineas = e.Capitulo(("", EscenarioDialogo.Texto(10)), ("", EscenarioDialogo.Texto(10)));
        e.Motor.ModoLectura();
        e.Empezar();
        // Typing takes 0.5 seconds and the wait 1, so the change is due at 1.5. The checks fall on
        // either side of it, at 1.4 and 1.7.
        e.Segundos(0.5f + 0.9f);
        Assert.Same(lineas[0], e.Dialogos.prevText);
        e.Segundos(0.3f);
        Assert.Same(lineas[1], e.Dialogos.prevText);
    }

    /// <summary>
    /// Replacement works on pieces of text, not whole words, so "Ilvanas" becomes "Maras". In the
    /// line, the capitals form takes the chosen name in capitals, while a speaker written in
    /// capitals is left as it is. Without a speaker the backlog entry has no colon.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Nombres => new()
    {
        // chosen name, speaker, line, shown speaker, shown line, backlog entry
        { "Mara", "Ilvana", "Ilvana sonríe.", "Mara", "Mara sonríe.", "Mara: Mara sonríe." },
        { "Mara", "ILVANA", "¡ILVANA, espera! Ilvana corre.", "ILVANA", "¡MARA, espera! Mara corre.", "ILVANA: ¡MARA, espera! Mara corre." },
        // Only the name as stored and in capitals: other spellings are left alone.
        { "Mara", "Doran", "ilvana, Ilvanas e IlVaNa.", "Doran", "ilvana, Maras e IlVaNa.", "Doran: ilvana, Maras e IlVaNa." },
        // An empty entry keeps the default name.
        { "", "Ilvana", "Ilvana sonríe.", "Ilvana", "Ilvana sonríe.", "Ilvana: Ilvana sonríe." },
        // The chosen name goes in as it was typed and is not looked at again, even when it holds the default name.
        { "ILVANA Sol", "Ilvana", "Hola, Ilvana.", "ILVANA Sol", "Hola, ILVANA Sol.", "ILVANA Sol: Hola, ILVANA Sol." },
        { "<b>Ilvana</b>", "", "Adiós, Ilvana.", "", "Adiós, <b>Ilvana</b>.", "Adiós, <b>Ilvana</b>." },
    };

    [Theory]
    [MemberData(nameof(Nombres))]
    public void TheChosenNameReplacesTheDefaultOne(string elegido, string autor, string linea, string autorVisto, string lineaVista, string historial)
    {
        e.Dialogos.NombreProtaElegido = elegido;
        e.Capitulo((autor, linea));
        e.Empezar();
        // The longest of these lines has about thirty characters, 1.5 seconds of typing, so three
        // seconds completes any of them.
        e.Segundos(3);

        Assert.Equal(lineaVista, e.LineaVista);
        Assert.Equal(autorVisto, e.Nombre);
        Assert.Equal(autorVisto.Length > 0, e.Dialogos.placaNombre!.ActiveSelf);
        Assert.Equal(historial + "\n\n", e.Historial.historial!.text);
        if (elegido == "") Assert.Equal("Ilvana", e.Dialogos.NombreProtaElegido);
    }

    [Fact]
    public void EnglishLinesUseTheEnglishTexts()
    {
        AdministradorEngine.locale = "EN";
        try
        {
            var lineas = e.Capitulo(("Ilvana", "Hola."));
            // The speaker is replaced inside longer text too: "Ilvana (EN)" is shown as "Mara
            // (EN)".
            lineas[0].idAutorEN = "Ilvana (EN)";
            lineas[0].dialogoEN = "Hello, ILVANA.";
            e.Dialogos.NombreProtaElegido = "Mara";
            e.Empezar();
            e.Segundos(1);
            Assert.Equal("Hello, MARA.", e.LineaVista);
            Assert.Equal("Mara (EN)", e.Nombre);
        }
        finally
        {
            AdministradorEngine.locale = "ES";
        }
    }

    [Fact]
    public void EscapeTogglesTheBoxOnlyWhilePlaying()
    {
        e.Capitulo(("", "Niebla en la plaza."));
        e.Empezar();
        e.Juego.Step();
        Assert.True(e.CajaVisible);

        e.Juego.Key(Key.Escape);
        Assert.False(e.CajaVisible);
        e.Juego.Key(Key.Escape);
        Assert.True(e.CajaVisible);

        // Hidden by a story step, Escape brings it back.
        e.Dialogos.OcultarCanvasDialogoSinAccion();
        e.Juego.Key(Key.Escape);
        Assert.True(e.CajaVisible);

        // With play stopped the key is ignored, so the box stays visible as the last press left
        // it.
        e.Motor.engineIniciado = false;
        e.Juego.Key(Key.Escape);
        Assert.True(e.CajaVisible);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShowAndHideStepsSwitchTheBoxAndGoStraightOn(bool mostrar)
    {
        var pasos = e.Pasos(n => mostrar ? n.AddComponent<MostrarDialogo>() : n.AddComponent<OcultarDialogo>());
        // The box starts in the opposite state, so the final state can only come from the step
        // itself.
        e.Dialogos.MenuDialogo!.SetActive(!mostrar);

        // No frame is stepped after this call: the step switches the box and runs the next action
        // before the call returns, so the count is already 1.
        e.Motor.SaltaraPosicion(pasos[0].GetNodo(), true);

        Assert.Equal(mostrar, e.CajaVisible);
        Assert.Equal(1, e.Fin.veces);
    }

    [Fact]
    public void ResetHidesAndEmptiesTheBoxAndTheBacklog()
    {
        var lineas = e.Capitulo(("Doran", "Buenas noches."));
        e.Empezar();
        e.Dialogos.NoObtuvoCg(true);
        e.Segundos(1);

        e.Dialogos.InicializarDialogo();
        e.Juego.Step();
        Assert.False(e.CajaVisible);
        Assert.Equal("", e.LineaVista);
        Assert.Equal("", e.Nombre);
        Assert.Null(e.Dialogos.prevText);
        Assert.False(e.Dialogos.NoCg!.ActiveSelf);
        Assert.Equal("", e.Historial.historial!.text);

        // The same line shown again after a reset starts over instead of advancing.
        e.Motor.SaltaraPosicion(lineas[0].Node, true);
        // Typing again, with the count still at zero, shows the line was taken as new and not as a
        // tap on a finished one.
        Assert.True(e.Dialogos.bEjecutando);
        Assert.Equal(0, e.Fin.veces);
    }
}
