/*
 * Plays the RETRO chapter through scripted input and checks the accessibility options by what the
 * speech recorder, the options panel, the dialogue box and the window object show afterwards.
 * Preparar puts the recorder and the chosen window into the static Speech.Current and
 * WindowMode.Current for each game that Nuevo or EnUno makes. Tests about the next start dispose
 * the first game and then make a second one, so that only the stored options link the two. An
 * option a test wants from the start is set before EnUno.
 */
using Orvane.Core.Device;
using Orvane.Core.Frame;
using Orvane.Core.Input;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>Text size, the high-contrast box, window mode and self-voicing.</summary>
public sealed class AccesibilidadTests : ConRetro
{
    /// <summary>
    /// Keeps what is said, in order, so the tests can compare text and language without a real
    /// synthesiser.
    /// </summary>
    readonly RecordingSpeech voz = new();
    readonly RememberedWindowMode ventana = new();
    // The window the next game is given.
    IWindowMode ventanaSiguiente;

    /// <summary>
    /// Set here because a field initialiser cannot read another instance field. A test that wants a
    /// different window replaces it before making the next game.
    /// </summary>
    public AccesibilidadTests() => ventanaSiguiente = ventana;

    /// <summary>
    /// ConRetro.Nuevo hands this to each game as its preparation step, so a second game in the same
    /// test gets the same recorder but whichever window is set by then.
    /// </summary>
    protected override void Preparar(GameHost host)
    {
        base.Preparar(host);
        Speech.Current = voz;
        WindowMode.Current = ventanaSiguiente;
    }

    /// <summary>
    /// Looked up on each use, because the engine's static references belong to the current game.
    /// Inactive nodes are included so the panel is found while it is closed.
    /// </summary>
    static OpcionesAccesibles Panel => OrvaneEngine.controladorMenu!.Node.GetComponentInChildren<OpcionesAccesibles>(includeInactive: true)!;
    static Text LineaCaja => OrvaneEngine.controladorDialogos!.textoDialogo!;
    static Image Caja => OrvaneEngine.controladorDialogos!.MenuDialogo!.GetComponent<Image>()!;
    IEnumerable<string> Dicho => voz.Said.Select(s => s.Text);

    [Fact]
    public void Self_voicing_speaks_each_new_line_with_its_speaker_and_the_choices_of_a_menu()
    {
        OpcionesAccesibilidad.Autovoz = true;
        using var j = EnUno();
        j.Guion("wait:0.3,tap,wait:0.3,tap,wait:0.3,tap,wait:0.3,tap,wait:0.3");

        // Keeps only the story lines: the menu is read as one text with "1)" and "2)" in it, which
        // the filter drops.
        Assert.Equal(new[] { "Uno.", "Ilvana: Dos.", "Tres." }, Dicho.Where(t => t.EndsWith('.') && !t.Contains(')')).Take(3));
        Assert.Contains("1) Camino A. 2) Camino B", Dicho);
        Assert.All(voz.Said, s => Assert.Equal("ES", s.Language));
    }

    [Fact]
    public void Without_the_option_nothing_is_spoken_and_V_turns_it_on_and_off_aloud()
    {
        using var j = EnUno();
        j.Guion("wait:0.3,tap,wait:0.3");
        Assert.Empty(voz.Said);

        // V is pressed while "Dos." is already on screen, so that line is not read out late. Only
        // the announcement and the next line, "Tres.", are recorded.
        j.Guion("key:V,tap,wait:0.3");
        Assert.True(OpcionesAccesibilidad.Autovoz);
        Assert.Equal(new[] { "Autovoz activada", "Tres." }, Dicho);

        // The tap after V would bring more speech if the option were still on, so the announcement
        // must stay the last thing said.
        j.Guion("key:V,tap,wait:0.3");
        Assert.False(OpcionesAccesibilidad.Autovoz);
        Assert.Equal("Autovoz desactivada", Dicho.Last());
    }

    [Fact]
    public void The_focused_buttons_name_is_spoken_when_the_focus_moves_to_it()
    {
        OpcionesAccesibilidad.Autovoz = true;
        using var j = EnUno();
        OrvaneEngine.controladorMenu!.AbrirOpciones();
        j.Cuadros(1);
        var boton = Panel.Node.GetComponentsInChildren<Button>()[1];
        j.Juego.Host.Ui.SetSelected(boton.Node);
        j.Cuadros(2);
        Assert.Equal("Alto contraste: no", Dicho.Last());
        int n = voz.Said.Count;
        // The focus stays where it is for five more frames, and the count must not grow: the name
        // is spoken on the move, not on each frame.
        j.Cuadros(5);
        Assert.Equal(n, voz.Said.Count);
    }

    [Fact]
    public void With_no_synthesiser_the_option_says_so_and_cannot_be_turned_on()
    {
        voz.Available = false;
        using var j = EnUno();
        OrvaneEngine.controladorMenu!.AbrirOpciones();
        j.Cuadros(1);
        Assert.Equal("Autovoz: sin sintetizador", Panel.autovoz!.text);
        // The button can still be pressed without a synthesiser, and the option must stay off.
        j.Guion("press:Autovoz");
        Assert.False(OpcionesAccesibilidad.Autovoz);
    }

    [Theory]
    [InlineData("ES", "Texto: normal", "Texto: grande", "Texto: muy grande")]
    [InlineData("EN", "Text size: normal", "Text size: large", "Text size: largest")]
    public void Text_size_steps_through_three_sizes_for_the_box_and_the_backlog_and_back(string idioma, string t0, string t1, string t2)
    {
        AdministradorEngine.locale = idioma;
        using var j = EnUno();
        int linea = LineaCaja.fontSize, historial = OrvaneEngine.controladorHistorial!.historial!.fontSize;
        OrvaneEngine.controladorMenu!.AbrirOpciones();
        j.Cuadros(1);
        var vistos = new List<(string, int, int)>();
        // Each pass records the state before it presses, so the four entries are the starting
        // size, the two larger ones and, after the third press, the starting size again.
        for (int i = 0; i < 4; i++)
        {
            vistos.Add((Panel.tamano!.text, LineaCaja.fontSize, OrvaneEngine.controladorHistorial.historial.fontSize));
            j.Guion("press:TamanoTexto");
        }
        // The expected sizes are worked out from the authored ones, and the box and the backlog
        // are rounded separately. MathF.Round takes a half to the even number: an authored 34
        // would give 42.5 and so 42.
        Assert.Equal(new[]
        {
            (t0, linea, historial), (t1, (int)MathF.Round(linea * 1.25f), (int)MathF.Round(historial * 1.25f)),
            (t2, (int)MathF.Round(linea * 1.5f), (int)MathF.Round(historial * 1.5f)), (t0, linea, historial),
        }, vistos);
        // The box still wraps its line at every size.
        Assert.True(LineaCaja.wrap);
    }

    [Fact]
    public void A_larger_size_chosen_once_is_in_force_at_the_next_start_and_the_backlog_grows_taller()
    {
        var primero = EnUno();
        primero.Guion("wait:0.3,tap,wait:0.3,tap,wait:0.3");
        // Reads the backlog text at the moment of the call, at a fixed width of 600, so only the
        // text and the font size can change the height.
        float alto(int t) => ControladorHistorial.AltoEstimado(OrvaneEngine.controladorHistorial!.historial!.text, 600, t, 1);
        float normal = alto(OrvaneEngine.controladorHistorial!.historial!.fontSize);
        int tamano = LineaCaja.fontSize;
        OpcionesAccesibilidad.Tamano = 2;
        // The first game ends before the second starts, so the larger size can only come from the
        // stored option.
        primero.Dispose();

        using var j = EnUno();
        j.Cuadros(2);
        Assert.Equal((int)MathF.Round(tamano * 1.5f), LineaCaja.fontSize);
        // The same script as in the first game puts the same lines in the backlog, so any extra
        // height comes from the font size.
        j.Guion("wait:0.3,tap,wait:0.3,tap,wait:0.3");
        Assert.True(alto(OrvaneEngine.controladorHistorial!.historial!.fontSize) > normal);
    }

    [Fact]
    public void High_contrast_gives_the_box_a_solid_black_ground_and_bright_text_and_gives_the_authored_look_back()
    {
        using var j = EnUno();
        // The authored look is noted before the option is touched, to compare with it after the
        // second press.
        var sprite = Caja.sprite;
        var color = LineaCaja.color;
        OrvaneEngine.controladorMenu!.AbrirOpciones();
        j.Cuadros(1);
        j.Guion("press:AltoContraste");
        // With no sprite the image is a plain area of its colour, which makes the ground solid.
        Assert.Equal((null, Accesibilidad.CajaContraste, Accesibilidad.LineaContraste), (Caja.sprite, Caja.color, LineaCaja.color));
        Assert.Equal("Alto contraste: sí", Panel.contraste!.text);
        j.Guion("press:AltoContraste");
        Assert.Equal((sprite, color), (Caja.sprite, LineaCaja.color));
    }

    [Fact]
    public void Window_mode_goes_through_the_device_and_is_put_back_at_the_next_start()
    {
        var primero = EnUno();
        OrvaneEngine.controladorMenu!.AbrirOpciones();
        primero.Cuadros(1);
        Assert.Equal("Ventana", Panel.pantalla!.text);
        primero.Guion("press:PantallaCompleta");
        Assert.True(ventana.Fullscreen);
        Assert.Equal("Pantalla completa", Panel.pantalla.text);
        primero.Dispose();

        // A fresh window starts with Fullscreen false, so finding it true shows that the new game
        // applied the stored mode. The first window would still be fullscreen from the button
        // press.
        var otra = new VentanaDePrueba();
        ventanaSiguiente = otra;
        using var j = EnUno();
        Assert.True(otra.Fullscreen);
    }

    sealed class VentanaDePrueba : IWindowMode
    {
        public bool Available => true;
        public bool Fullscreen { get; set; }
    }
}
