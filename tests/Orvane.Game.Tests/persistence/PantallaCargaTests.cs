/*
 * Launch is tested from two sides. Lanzar loads the loading scene alone in a Headless host and
 * steps one frame, which lets a test look at the language panel and the pending load before the
 * game scene arrives; EsperarCargas then lets that load finish. DesdeArranque runs the whole game
 * and is driven by scripts of presses. The stored LOCALE decides the path: with a known language
 * the load starts at once, otherwise the panel waits for a choice. It therefore has to be stored
 * before the launch.
 */
using System.Globalization;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.Testing;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Persistence;

/// <summary>The loading scene, the language choice and the title screen, from launch.</summary>
public sealed class PantallaCargaTests : Arranque
{
    /// <summary>
    /// The culture decides both the decimal sign and the space before the percent sign: the
    /// invariant one, named by the empty string, gives 50.00 %, German 50,00 % and US English
    /// 25.00% without a space.
    /// </summary>
    [Theory]
    [InlineData("", 0.5f, "50.00 %")]
    [InlineData("", 0f, "0.00 %")]
    [InlineData("", 1f, "100.00 %")]
    [InlineData("de-DE", 0.5f, "50,00 %")]
    [InlineData("en-US", 0.25f, "25.00%")]
    public void The_percentage_is_the_progress_with_two_decimals_in_the_current_culture(string cultura, float progreso, string texto)
    {
        // Replaces the invariant culture set by Arranque, whose Dispose puts the earlier one back.
        CultureInfo.CurrentCulture = new CultureInfo(cultura);
        Assert.Equal(texto, LoadingScene.Porcentaje(progreso));
    }

    // The loading scene alone, one frame in: what launch shows before the game scene arrives.
    (Headless h, Node raiz) Lanzar()
    {
        // The game's types are registered before the scene that uses them is loaded.
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        var h = new Headless(Contenido);
        var raiz = SceneLoader.Load(PantallaInicial.EscenaCarga)!;
        h.Step();
        return (h, raiz);
    }

    /// <summary>
    /// A load needs both real time and frames to complete, so each turn sleeps briefly and then
    /// steps. The limit is 30 real seconds, and the final assertion turns a load that never ends
    /// into a failure.
    /// </summary>
    static void EsperarCargas(Headless h)
    {
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        while (SceneLoader.LoadsInFlight(h.Host) > 0 && reloj.Elapsed.TotalSeconds < 30)
        {
            Thread.Sleep(1);
            h.Step();
        }
        Assert.Equal(0, SceneLoader.LoadsInFlight(h.Host));
    }

    [Fact]
    public void With_English_stored_the_panel_never_shows_and_every_loading_label_is_English_before_the_game_arrives()
    {
        Prefs.SetString("LOCALE", "EN");
        var (h, raiz) = Lanzar();

        Assert.False(raiz.Find("Idioma")!.ActiveSelf);
        Assert.Equal("EN", AdministradorEngine.locale);
        var etiquetas = raiz.GetComponentsInChildren<TextoLocalizable>();
        Assert.NotEmpty(etiquetas);
        Assert.All(etiquetas, t => Assert.Equal(t.textoEN, t.GetComponent<Text>()!.text));
        Assert.Equal("Loading...", raiz.Find("Carga/Cargando")!.GetComponent<Text>()!.text);
        // One frame after launch the game scene is already loading, since no choice is awaited.
        Assert.Equal(1, SceneLoader.LoadsInFlight(h.Host));

        EsperarCargas(h);
        // The loading scene is replaced in a frame after the load ends, so one more step is taken
        // before looking.
        h.Step();
        Assert.True(raiz.IsDestroyed);
        var titulo = OrvaneEngine.pantallaInicial!;
        Assert.True(titulo.Node.ActiveInHierarchy);
        Assert.Equal("Play without an account", titulo.Node.Find("CanvasES/PrimerPantalla/JugarSinCuenta/Texto")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The rows are no stored language, one the game does not offer, and a known one in lower case:
    /// codes are compared by exact case, so "es" does not count as ES.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("FR")]
    [InlineData("es")]
    public void Without_a_language_the_game_speaks_the_panel_asks_and_nothing_loads_until_the_choice(string? guardado)
    {
        if (guardado != null) Prefs.SetString("LOCALE", guardado);
        var (h, raiz) = Lanzar();
        // Thirty frames give a load that started wrongly time to show itself.
        h.Step(30);

        Assert.True(raiz.Find("Idioma")!.ActiveInHierarchy);
        Assert.Equal(0, SceneLoader.LoadsInFlight(h.Host));
        Assert.Null(h.Host.FindFirst<PantallaInicial>());

        // The press takes effect on the panel and the labels by the next frame; the load it starts
        // is awaited separately.
        raiz.Find("Idioma/ES")!.GetComponent<Button>()!.Press();
        h.Step();
        Assert.False(raiz.Find("Idioma")!.ActiveSelf);
        Assert.Equal("Cargando...", raiz.Find("Carga/Cargando")!.GetComponent<Text>()!.text);
        EsperarCargas(h);

        Assert.Equal("ES", AdministradorEngine.locale);
        Assert.True(OrvaneEngine.pantallaInicial!.Node.ActiveInHierarchy);
        // The choice is on the disk before the game scene arrives.
        AbrirAlmacenes();
        Assert.Equal("ES", Prefs.GetString("LOCALE", ""));
    }

    [Fact]
    public void A_loaded_notification_of_another_scene_does_not_start_the_game()
    {
        var (h, raiz) = Lanzar();
        var carga = raiz.GetComponent<LoadingScene>()!;
        Assert.Equal("Brumaria2", carga.escena);

        // No language is stored, so no load is running and only this call could bring the game in.
        // Its name differs from escena and must be ignored.
        carga.Cargado("Otra");
        h.Step();

        Assert.False(raiz.IsDestroyed);
        Assert.Null(h.Host.FindFirst<AdministradorEngine>());
    }

    [Fact]
    public void The_title_shows_the_version_label()
    {
        using var juego = DesdeArranque();
        // Playing without an account needs a temporary one, which the scripted server of Arranque
        // supplies. The version shown is the one given to its FakeDevice.
        juego.Guion("press:ES,press:JugarSinCuenta,press:SinCuentaContinuar");
        var version = OrvaneEngine.pantallaInicial!.Node.Find("CanvasES/Portada/Version")!;
        Assert.Equal("Version 2.3.4", version.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Choosing_the_language_again_writes_the_options_first_and_asks_again()
    {
        using var juego = DesdeArranque();
        juego.Guion("press:ES,press:JugarSinCuenta,press:SinCuentaContinuar");
        // The new volume lives only in memory at this point. Pressing Idioma destroys the title
        // and its game, so the options must be written before that or 0.4 would be lost.
        OrvaneEngine.administradorSonidos!.volumenMusica = 0.4f;
        var antes = OrvaneEngine.pantallaInicial!;

        juego.Guion("press:Idioma");

        Assert.True(antes.IsDestroyed);
        // With the stored language removed, the new loading scene has to ask again.
        Assert.False(Prefs.HasKey("LOCALE"));
        AbrirAlmacenes();
        Assert.Equal(0.4f, Prefs.GetFloat("MUSICA", -1));
        Assert.Single(juego.Juego.Host.FindAll<LoadingScene>());
        Assert.True(juego.Juego.Host.FindFirst<ElegirIdioma>()!.Node.ActiveInHierarchy);

        juego.Guion("press:EN");
        Assert.Equal("EN", AdministradorEngine.locale);
        // The second game reads back the volume that the first one wrote, so the change of
        // language keeps the other options.
        Assert.Equal(0.4f, OrvaneEngine.administradorSonidos!.volumenMusica, 3);
        // The labels are compared one frame after the scene arrives. The node is still called
        // CanvasES when the text is English.
        juego.Cuadros(1);
        Assert.Equal("Play without an account", OrvaneEngine.pantallaInicial!.Node.Find("CanvasES/PrimerPantalla/JugarSinCuenta/Texto")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// A script name may be a path, as in Idioma/ES. In the third row that first press works and
    /// hides the panel, so the second finds no visible button. The last row types without a focused
    /// field, which has a message of its own.
    /// </summary>
    [Theory]
    [InlineData("press:NoHayTal", "no hay ningun Button a la vista")]
    [InlineData("press:Texto", "no hay ningun Button a la vista")]
    [InlineData("press:Idioma/ES,press:ES", "no hay ningun Button a la vista")]
    [InlineData("type:Campo=Ana", "ningun campo tiene el foco")]
    public void A_press_that_finds_no_shown_button_is_a_script_error(string guion, string mensaje)
    {
        using var juego = DesdeArranque();
        var e = Assert.Throws<FormatException>(() => juego.Guion(guion));
        Assert.Contains(mensaje, e.Message);
    }
}
