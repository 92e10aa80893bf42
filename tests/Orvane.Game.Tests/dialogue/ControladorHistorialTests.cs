/*
 * Checks the backlog's text, its scrolling view and the way it halts the story while open. Some
 * tests play lines so that the dialogue box feeds the backlog, while others add entries directly
 * with AgregarLinea. Opening and closing go through the shared menu count, which must return to
 * zero for typing to resume.
 */
using Orvane.Core.Frame;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Dialogue;

[Collection(nameof(ColeccionDialogo))]
public sealed class ControladorHistorialTests
{
    readonly EscenarioDialogo e = new();

    [Fact]
    public void TheBacklogShowsTheNewestLineFirstWithSpeakerAndColon()
    {
        e.Capitulo(("", "La niebla cubre el puerto."), ("Doran", "¿Hay alguien ahí?"), ("Ilvana", "Soy yo."));
        e.Empezar();
        // Four taps complete and leave the first two lines, so the third has only begun typing. It
        // is expected all the same, which means an entry is made when a line starts, not when it
        // ends.
        e.Tap();
        e.Tap();
        e.Tap();
        e.Tap();

        Assert.Equal("Ilvana: Soy yo.\n\nDoran: ¿Hay alguien ahí?\n\nLa niebla cubre el puerto.\n\n", e.Historial.historial!.text);
    }

    [Fact]
    public void ALineCompletedByATapIsInTheBacklogOnce()
    {
        e.Capitulo(("Doran", "Una línea bastante larga para que el toque llegue a tiempo."));
        e.Empezar();
        // The first tap completes the line and the second leaves it. Neither may add the entry
        // again.
        e.Tap();
        e.Tap();
        Assert.Equal("Doran: Una línea bastante larga para que el toque llegue a tiempo.\n\n", e.Historial.historial!.text);
    }

    [Fact]
    public void TheViewOpensAtTheTopAndScrollsAsFarAsTheTextGoes()
    {
        // Forty entries are enough to overflow the view. The text is stored as given, so no space
        // appears after the colon here.
        for (int i = 0; i < 40; i++) e.Historial.AgregarLinea($"Doran:Línea número {i} de una conversación larga en la plaza, junto a la fuente.");
        var vista = e.Historial.vista!;
        // Position 0 is the top and 1 the bottom. Starting at the bottom proves that Abrir moves
        // the view back up.
        vista.verticalNormalizedPosition = 1;

        e.Historial.Abrir();
        e.Juego.Step();

        Assert.True(e.Historial.Node.ActiveInHierarchy);
        Assert.Equal(0, vista.verticalNormalizedPosition);
        Assert.True(vista.ContentOverflow > 0);
        // The newest line sits at the top of the view.
        var texto = e.Historial.historial!;
        Assert.StartsWith("Doran:Línea número 39", texto.text);
        Assert.Equal(vista.Node.Rect.WorldRect.Y, vista.content!.Rect.WorldRect.Y, 1);

        vista.ScrollBy(100000);
        Assert.Equal(1, vista.verticalNormalizedPosition);
        Assert.True(vista.content.Rect.WorldRect.Bottom >= vista.Node.Rect.WorldRect.Bottom - 1);

        e.Historial.Cerrar();
        Assert.False(e.Historial.Node.ActiveInHierarchy);
    }

    [Fact]
    public void WhileTheBacklogIsOpenTheStoryStandsStill()
    {
        e.Capitulo(("", EscenarioDialogo.Texto(40)));
        e.Empezar();
        // Ten frames show only a few of the forty characters, so both an ignored pause and a tap
        // that got through would change the length or end the typing.
        e.Juego.Step(10);
        int antes = e.LineaVista.Length;

        e.Historial.Abrir();
        e.Tap();
        e.Segundos(3);
        Assert.Equal(1, AdministradorEngine.menuEnprogreso);
        Assert.Equal(antes, e.LineaVista.Length);
        Assert.True(e.Dialogos.bEjecutando);

        e.Historial.Cerrar();
        Assert.Equal(0, AdministradorEngine.menuEnprogreso);
        Assert.Equal(1f, Time.timeScale);
        // The whole line needs two seconds, so three is enough to finish from where it stopped.
        e.Segundos(3);
        Assert.Equal(40, e.LineaVista.Length);
        Assert.Equal(0, e.Fin.veces);
    }

    [Fact]
    public void AShortBacklogDoesNotScroll()
    {
        e.Historial.AgregarLinea("Hola.");
        e.Historial.Abrir();
        Assert.Equal(0, e.Historial.vista!.ContentOverflow);
    }

    [Theory]
    [InlineData("", 1000, 36, 0)]
    [InlineData("abc", 1000, 36, 1)]
    [InlineData("abc\n\nabc", 1000, 36, 3)]
    // About 50 characters fit in 1000 units at size 36: 120 take three lines.
    [InlineData("120", 1000, 36, 3)]
    public void HeightEstimateCountsWrappedAndEmptyLines(string texto, float ancho, int tamano, int lineas)
    {
        // "120" is a marker for 120 characters: at about 50 a line that is 2.4, rounded up to 3.
        // The expected height is then 3 * 36 * 1.4 = 151.2.
        if (texto == "120") texto = new string('x', 120);
        float alto = Orvane.Game.Dialogue.ControladorHistorial.AltoEstimado(texto, ancho, tamano, 1);
        Assert.Equal(lineas * tamano * 1.4f, alto, 2);
    }
}
