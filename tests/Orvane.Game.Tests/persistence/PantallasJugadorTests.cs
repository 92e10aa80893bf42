/*
 * Plays the game without a window, from launch, and checks the nodes, texts and focus that each
 * step leaves on screen. Guion runs a comma-separated list of steps such as button presses, typing
 * and waits, while Tocar and Tecla send a tap or a key through the input. Tests start from
 * DesdeArranque, or from EnElCapitulo when they need a chapter with its first line shown. The
 * managers are reached through the static OrvaneEngine, and Servidor supplies the network replies
 * and records the posts. The two loading tests instead advance the game frame by frame with Step,
 * because they judge every frame of the bar.
 */
using System.Numerics;
using Orvane.Core.Content;
using Orvane.Core.Input;
using Orvane.Core.Net;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Online;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Persistence;

/// <summary>
/// The screens as a player meets them, from launch, through the buttons and keys a player uses: what
/// each shows after the step, not what a manager holds.
/// </summary>
public sealed class PantallasJugadorTests : Arranque
{
    /// <summary>
    /// The order matters, as each press needs the panel that the step before it opened: language,
    /// play without an account, new game, name, chapter.
    /// </summary>
    const string HastaElCapitulo = "press:ES,press:JugarSinCuenta,press:SinCuentaContinuar,press:NuevaPartida,type:Campo=Nadia,press:NombreContinuar,press:Introduccion";

    static ControladorDialogos Dialogos => OrvaneEngine.controladorDialogos!;

    // A player's tap in the middle of the stage, through the pointer and the tap component.
    static void Tocar(JuegoSinVentana j) => j.Juego.TapCanvas(new Vector2(960, 420));

    /// <summary>
    /// Returns with the box visible and no line still running, so the next tap moves the story on.
    /// The asserts make a broken start fail here and not in the middle of a test.
    /// </summary>
    JuegoSinVentana EnElCapitulo()
    {
        var j = DesdeArranque();
        j.Guion(HastaElCapitulo);
        // The first line, typed out.
        j.Guion("wait:0.3");
        Tocar(j);
        j.Guion("wait:8");
        Assert.True(Dialogos.CajaVisible);
        Assert.False(Dialogos.bEjecutando);
        return j;
    }

    [Fact]
    public void After_a_load_the_saved_line_is_typed_in_its_box_without_a_blind_tap()
    {
        var j = EnElCapitulo();
        Tocar(j);
        j.Guion("wait:8");
        // Taken before the save, as the line and speaker that the load has to bring back.
        string linea = Dialogos.sDialogo;
        string nombre = Dialogos.nombreDialogador!.text;
        Assert.NotEqual("", linea);
        // Right after a save, MenuTitulo leads to the title without the ConfirmarSi press that
        // leaving an unsaved chapter takes.
        j.Guion("press:BotonMenu,press:MenuGuardar,press:Slot04,type:Campo=Bosque,press:NombrarGuardar,press:PartidasCerrar,press:MenuTitulo");
        Assert.False(Dialogos.CajaVisible);

        // No tap follows the load: the wait alone must be enough for the line to be typed.
        j.Guion("press:Cargar,press:Slot04,wait:8");

        Assert.True(Dialogos.CajaVisible);
        // Compares the text drawn in the box, not just the line the manager holds.
        Assert.Equal(linea, Dialogos.textoDialogo!.text);
        Assert.Equal(nombre, Dialogos.nombreDialogador.text);
        Assert.False(j.Juego.IsActive("Titulo") && OrvaneEngine.pantallaInicial!.Node.ActiveInHierarchy);
        // The next tap goes on from the saved line.
        Tocar(j);
        j.Guion("wait:3");
        Assert.NotEqual(linea, Dialogos.sDialogo);
    }

    [Fact]
    public void Escape_hides_the_box_and_the_tap_that_brings_it_back_does_not_advance()
    {
        var j = EnElCapitulo();
        // Kept as a reference: Same and NotSame tell whether the story moved to another line,
        // whatever the two texts say.
        var linea = Dialogos.prevText;

        j.Tecla(Key.Escape);
        Assert.False(Dialogos.CajaVisible);
        j.Guion("wait:0.3");
        Tocar(j);
        Assert.True(Dialogos.CajaVisible);
        j.Guion("wait:3");
        // The first tap was spent on showing the box, so the line is still the same object; only
        // the second tap advances.
        Assert.Same(linea, Dialogos.prevText);

        Tocar(j);
        j.Guion("wait:3");
        Assert.NotSame(linea, Dialogos.prevText);
    }

    [Fact]
    public void Escape_under_an_open_backlog_closes_the_backlog_and_leaves_the_box_alone()
    {
        var j = EnElCapitulo();
        var historial = OrvaneEngine.controladorHistorial!;
        j.Guion("press:Historial");
        Assert.True(historial.Node.ActiveInHierarchy);

        // One Escape closes one thing, the backlog on top, and the box below stays.
        j.Tecla(Key.Escape);

        Assert.False(historial.Node.ActiveInHierarchy);
        Assert.True(Dialogos.CajaVisible);
        // The count of open menus is back to zero, and so the next Escape reaches the box.
        Assert.Equal(0, AdministradorEngine.menuEnprogreso);
        j.Tecla(Key.Escape);
        Assert.False(Dialogos.CajaVisible);
    }

    [Fact]
    public void A_story_that_hid_the_box_goes_on_at_the_next_tap()
    {
        var j = EnElCapitulo();
        var linea = Dialogos.prevText;
        // Hidden by the story (as a background change does), not by the player.
        Dialogos.OcultarCanvasDialogoSinAccion();
        j.Guion("wait:0.3");
        Tocar(j);
        j.Guion("wait:3");
        // One tap is enough here, whereas after the player's own Escape the first tap only brings
        // the box back.
        Assert.NotSame(linea, Dialogos.prevText);
    }

    [Fact]
    public void Tab_and_shift_tab_move_between_the_sign_up_fields_and_enter_sends_the_form()
    {
        var j = DesdeArranque();
        // The last press gives the focus to the user field, since the "type:" steps below name no
        // field and write wherever the focus is.
        j.Guion("press:ES,press:IniciarSesion,press:CrearCuenta,press:Registro/Ventana/Usuario");
        var usuario = PasosPantallas.Buscar<InputField>(j, "Registro/Ventana/Usuario", "t");
        var password = PasosPantallas.Buscar<InputField>(j, "Registro/Ventana/Password", "t");
        var email = PasosPantallas.Buscar<InputField>(j, "Registro/Ventana/Email", "t");

        j.Guion("type:ana_maria");
        j.Tecla(Key.Tab);
        j.Guion("type:secreta1");
        j.Tecla(Key.Tab);
        j.Guion("type:ana@ejemplo.org");
        // Each text landed in its own field, which proves the Tab order Usuario, Password, Email.
        Assert.Equal(("ana_maria", "secreta1", "ana@ejemplo.org"), (usuario.text, password.text, email.text));

        // Shift+Tab goes back, and Tab goes round from the last field to the first.
        j.Juego.Host.InputState.PressKey(Key.LeftShift);
        j.Tecla(Key.Tab);
        // Shift is released before the next Tabs, or they would go backwards too.
        j.Juego.Host.InputState.ReleaseKey(Key.LeftShift);
        Assert.True(password.IsFocused);
        j.Tecla(Key.Tab);
        // From Password the first Tab reaches Email and this one wraps round to Usuario.
        j.Tecla(Key.Tab);
        Assert.True(usuario.IsFocused);

        // Moving between the fields must not send anything, so the post found below can come only
        // from Enter.
        Assert.Empty(Servidor.PostsTo("https://orvane.example/engine/BR/registrar.php"));
        // Enter is pressed in the first field, so the form can be sent from there and not just
        // from the last one.
        j.Tecla(Key.Enter);
        j.EsperarCargas();
        var envio = Assert.Single(Servidor.Posts, p => p.Url.EndsWith("/registrar.php", StringComparison.Ordinal));
        Assert.Contains("ana_maria", envio.Body);
    }

    [Fact]
    public void Enter_in_the_name_field_goes_on_to_the_chapters()
    {
        var j = DesdeArranque();
        // Pressing Campo gives it the focus, which both the typing and the Enter that follows rely
        // on.
        j.Guion("press:ES,press:JugarSinCuenta,press:SinCuentaContinuar,press:NuevaPartida,press:Campo,type:Íñigo");
        j.Tecla(Key.Enter);
        Assert.True(j.Juego.IsActive("Titulo/CanvasES/SeleccionCapitulo") || OrvaneEngine.pantallaIdioma!.SeleccionCapitulo!.ActiveInHierarchy);
        Assert.False(OrvaneEngine.pantallaIdioma!.SeleccionNombre!.ActiveInHierarchy);
        Assert.Equal("Íñigo", OrvaneEngine.administradorEngine!.nombre!.text);
    }

    [Fact]
    public void Ctrl_v_pastes_the_clipboard_into_the_focused_field_as_one_line()
    {
        var j = DesdeArranque();
        j.Guion("press:ES,press:JugarSinCuenta,press:SinCuentaContinuar,press:NuevaPartida,press:Campo,type:Sr.");
        // The line break at the end must be dropped by the paste, as the field holds a single
        // line.
        Orvane.Core.Device.DeviceInfo.ClipboardText = "Íñigo\n";
        var entrada = j.Juego.Host.InputState;
        entrada.PressKey(Key.LeftControl);
        j.Tecla(Key.V);
        entrada.ReleaseKey(Key.LeftControl);

        var campo = PasosPantallas.Buscar<InputField>(j, "SeleccionNombre/Ventana/Campo", "t");
        // The paste is added after what was typed: "Sr." and "Íñigo" give "Sr.Íñigo".
        Assert.Equal("Sr.Íñigo", campo.text);
        // V alone types nothing: the letters come as typed text, not as keys.
        j.Tecla(Key.V);
        Assert.Equal("Sr.Íñigo", campo.text);
    }

    [Fact]
    public void The_account_screen_logs_out_and_forgets_the_remembered_login_but_not_the_temporary_account()
    {
        var j = DesdeArranque();
        j.Guion("press:ES,press:JugarSinCuenta,press:SinCuentaContinuar");
        var red = OrvaneEngine.administradorRed!;
        Assert.True(red.Logeado);
        // Written by hand because the session open here is a temporary one, while the test needs a
        // remembered login to see it forgotten.
        Prefs.SetString(AdministracionOpcionesJuego.ClaveUsuario, "ana_maria");
        j.Guion("press:Portada/Cuenta");
        Assert.True(j.Juego.IsActive("Titulo/PantallaCuenta/Login/Ventana/Sesion") || PasosPantallas.Buscar<Button>(j, "CerrarSesion", "t") != null);

        j.Guion("press:CerrarSesion");

        Assert.False(red.Logeado);
        Assert.False(Prefs.HasKey(AdministracionOpcionesJuego.ClaveUsuario));
        // The temporary account's key has to outlive the logout, because it is what lets the
        // player find the same account again.
        Assert.True(Prefs.HasKey(AdministracionOpcionesJuego.ClaveTempId));
        // Back on the first panel of a player without a session: log in, or play without an account.
        Assert.True(OrvaneEngine.pantallaIdioma!.primerPantalla!.ActiveInHierarchy);
        Assert.False(OrvaneEngine.pantallaIdioma.Portada!.ActiveInHierarchy);
        // Buscar throws FormatException when it finds no such button, so the exception is the
        // proof that it is gone.
        Assert.Throws<FormatException>(() => PasosPantallas.Buscar<Button>(j, "CerrarSesion", "t"));
        // Playing without an account again finds the same temporary account.
        int antes = Servidor.Posts.Count(p => p.Url.EndsWith("/registrar_temporario.php", StringComparison.Ordinal));
        j.Guion("press:JugarSinCuenta,press:SinCuentaContinuar");
        Assert.True(red.Logeado);
        // No further registration was posted, so the session opened again with the account that
        // already existed.
        Assert.Equal(antes, Servidor.Posts.Count(p => p.Url.EndsWith("/registrar_temporario.php", StringComparison.Ordinal)));
    }

    [Fact]
    public void Back_to_the_title_from_a_chapter_shows_the_cover_alone()
    {
        var j = EnElCapitulo();
        // Nothing was saved in this run, so leaving asks first and ConfirmarSi has to be pressed.
        j.Guion("press:BotonMenu,press:MenuTitulo,press:ConfirmarSi");

        // Each panel the player passed through on the way to the chapter is checked, since one
        // left active would be drawn together with the cover.
        var idioma = OrvaneEngine.pantallaIdioma!;
        Assert.True(idioma.Portada!.ActiveInHierarchy);
        Assert.False(idioma.primerPantalla!.ActiveInHierarchy);
        Assert.False(idioma.SeleccionCapitulo!.ActiveInHierarchy);
        Assert.False(idioma.SeleccionNombre!.ActiveInHierarchy);
        Assert.False(OrvaneEngine.pantallaInicial!.PantallaCuenta!.ActiveInHierarchy);
        Assert.False(OrvaneEngine.pantallaInicial.PantallaSinCuenta!.ActiveInHierarchy);
        // Every button on screen is the cover's, once.
        var botones = j.Juego.Host.FindAll<Button>(includeInactive: false).Where(b => b.IsActiveAndEnabled && b.Node.ActiveInHierarchy).Select(b => b.Node.Name).ToList();
        Assert.DoesNotContain("IniciarSesion", botones);
        Assert.DoesNotContain("JugarSinCuenta", botones);
        // Fails if the button is missing and also if a second one is visible.
        Assert.Single(botones, "NuevaPartida");
    }

    [Fact]
    public void Playing_without_a_connection_closes_the_no_connection_notice()
    {
        // Set before launch, so that the requests made on the way to the cover already fail.
        Servidor.Fallback = _ => HttpReply.Failure("sin red");
        var j = DesdeArranque();
        j.Guion("press:ES,press:JugarSinCuenta,press:SinCuentaContinuar");
        Assert.True(j.Juego.IsActive("Titulo/AvisosCuenta/FalloConectar") || PasosPantallas.Buscar<Button>(j, "SinConexion", "t") != null);

        j.Guion("press:SinConexion");

        // The notice must be gone both as a button that can be pressed and as a text that can be
        // read.
        Assert.Throws<FormatException>(() => PasosPantallas.Buscar<Button>(j, "SinConexion", "t"));
        Assert.DoesNotContain(j.Juego.VisibleTexts(), t => t == "Sin conexión");
        Assert.True(OrvaneEngine.pantallaIdioma!.Portada!.ActiveInHierarchy);
    }

    [Fact]
    public void A_long_name_from_a_record_is_clipped_with_an_ellipsis_on_the_plate_and_the_slot()
    {
        var j = EnElCapitulo();
        // 5 letters repeated 100 times give 500 characters.
        string largo = string.Concat(Enumerable.Repeat("Íñigo", 100));
        var partidas = OrvaneEngine.partidasGuardadas!;
        partidas.Save(2, largo);
        partidas.GetPartida(2).nombreElegido = largo;
        // The record was changed after the save, so the labels have to be filled again from it.
        partidas.SetDataToGUI();
        j.Guion("press:BotonMenu,press:MenuCargar");
        // Slots count from 0 in code and from 1 on screen, so the save in slot 2 is shown by
        // "Slot03".
        var etiqueta = PasosPantallas.Buscar<UISlotGuardado>(j, "Slot03", "t").textoFecha!.text;
        // The slot shows 18 characters of the name: three times "Íñigo" is 15, then "Íñ" and the
        // ellipsis.
        Assert.True(etiqueta.StartsWith("ÍñigoÍñigoÍñigoÍñ… - ", StringComparison.Ordinal), etiqueta);
        // Only the name is clipped; the date after it is shown whole.
        Assert.EndsWith("02/03/2024 14:05:09", etiqueta);

        // The plate of a line the protagonist speaks, with that name chosen: 24 characters, the last "…";
        // the backlog keeps the whole name.
        j.Guion("press:PartidasCerrar,press:MenuVolver");
        var nodo = Orvane.Core.Nodes.Node.Create("LineaDePrueba");
        var linea = nodo.AddComponent<CambiarTexto>();
        // The default protagonist name as author makes this the protagonist's line, and the plate
        // then shows the chosen name in its place.
        linea.idAutorES = Dialogos.NombreProtaDefault;
        linea.dialogoES = "Hola.";
        // Has to be set before the line is shown, as plate and backlog take the name from it.
        Dialogos.NombreProtaElegido = largo;
        Dialogos.MostrarDialogo(linea);
        j.Guion("wait:1");
        // Five repeats are 25 characters; the first 23 and the ellipsis make the 24 that fit on
        // the plate.
        Assert.Equal(string.Concat(Enumerable.Repeat("Íñigo", 5)).Substring(0, 23) + "…", Dialogos.nombreDialogador!.text);
        Assert.StartsWith(largo + ": Hola.", OrvaneEngine.controladorHistorial!.historial!.text);
    }

    /// <summary>
    /// Rows of name, maximum and expected text. The ellipsis counts within the maximum: "Íñigo" has
    /// 5 characters and fits in 5, but a maximum of 4 leaves three letters and "…". The first
    /// decomposed name is 6 chars in memory yet 4 characters to a reader, so it fits in 4
    /// untouched.
    /// </summary>
    public static TheoryData<string, int, string> Recortes => new()
    {
        { "Íñigo", 24, "Íñigo" },
        { "Íñigo", 5, "Íñigo" },
        { "Íñigo", 4, "Íñi…" },
        // Decomposed letters and an emoji count as one character each and are never split.
        { "N\u0303o\u0301ra", 4, "N\u0303o\u0301ra" },
        { "N\u0303o\u0301ra!", 4, "N\u0303o\u0301r…" },
        { "Ana👩‍👩‍👧x", 4, "Ana…" },
        { "Ana👩‍👩‍👧xy", 5, "Ana👩‍👩‍👧…" },
        { "", 3, "" },
    };

    [Theory]
    [MemberData(nameof(Recortes))]
    public void Names_are_clipped_by_whole_characters(string nombre, int maximo, string visto) =>
        Assert.Equal(visto, Recorte.ConPuntos(nombre, maximo));

    [Fact]
    public void Panels_that_cover_other_screens_are_opaque()
    {
        var j = DesdeArranque();
        j.Guion("press:ES");
        var titulo = OrvaneEngine.pantallaInicial!;
        var paneles = new[] { OrvaneEngine.controladorMenu!.Node, OrvaneEngine.controladorHistorial!.Node, titulo.PantallaCuenta!, titulo.PantallaSinCuenta! };
        // With an alpha below 1 the screen underneath would show through the panel.
        Assert.All(paneles, p => Assert.Equal(1f, p.GetComponent<Image>()!.color.a));
    }

    [Fact]
    public void The_backlog_keeps_its_newest_lines_only()
    {
        var j = EnElCapitulo();
        var historial = OrvaneEngine.controladorHistorial!;
        for (int i = 0; i < historial.maxLineas + 40; i++) historial.AgregarLinea($"Doran: línea {i}");
        Assert.Equal(historial.maxLineas, historial.Lineas);
        Assert.StartsWith($"Doran: línea {historial.maxLineas + 39}\n\n", historial.historial!.text);
        Assert.EndsWith("Doran: línea 40\n\n", historial.historial.text);
    }

    /// <summary>Pictures that decode only when the test lets them, one at a time: a load that takes as long as the test wants.</summary>
    sealed class DecodificacionRetenida : IPictureCache
    {
        /// <summary>
        /// Starts with no permits, so the first picture already waits until the test releases one.
        /// </summary>
        public readonly SemaphoreSlim Permisos = new(0);
        /// <summary>
        /// Changed with Interlocked and read with Volatile because pictures are prepared while the
        /// test's own thread goes on stepping frames.
        /// </summary>
        public int Decodificadas;
        public void Prepare(Sprite sprite)
        {
            // The time limit turns a picture that never gets its permit into a failure instead of
            // an endless wait.
            if (!Permisos.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("a picture was never let through");
            Interlocked.Increment(ref Decodificadas);
        }
    }

    [Fact]
    public void The_loading_bar_shows_the_real_progress_of_a_slow_load_in_steps_and_is_full_before_the_title_comes()
    {
        var j = DesdeArranque();
        var retenida = new DecodificacionRetenida();
        // Must be in place before the language is pressed, as that press brings on the load whose
        // pictures are to be held back.
        j.Juego.Store!.Pictures = retenida;
        var carga = j.Juego.Host.FindAll<LoadingScene>(includeInactive: true).Single();
        var porcentaje = carga.porc!;
        var barra = carga.barraProgreso!;
        PasosPantallas.Buscar<Button>(j, "ES", "t").Press();
        var vistos = new List<(string Texto, float Relleno, float Carga, int Decodificadas)>();
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        // The loading scene is destroyed when the title takes over, which ends the loop; the 60
        // seconds stop a load that never finishes.
        while (!carga.IsDestroyed && reloj.Elapsed.TotalSeconds < 60)
        {
            j.Juego.Step();
            // The step itself may have destroyed the scene, and then there is no bar left to read.
            if (carga.IsDestroyed) break;
            // Read after the step: the load only moves forward, so the bar may be behind it but never ahead.
            float real = carga.Carga == null ? 0 : carga.Carga.progress >= 0.9f ? 1 : carga.Carga.progress;
            vistos.Add((porcentaje.text, barra.fillAmount, real, Volatile.Read(ref retenida.Decodificadas)));
            // One more picture decodes once the frame has been seen.
            retenida.Permisos.Release();
            // Gives the released picture a moment to decode before the next frame is looked at.
            Thread.Sleep(15);
        }
        // Lets through whatever is still waiting, so that EsperarCargas is not held up by a
        // picture without a permit.
        retenida.Permisos.Release(1000);
        j.EsperarCargas();

        Assert.True(OrvaneEngine.pantallaInicial!.Node.ActiveInHierarchy);
        // One value per frame in the order seen; equal to its own sorted copy only if the bar
        // never went back.
        var rellenos = vistos.Select(v => v.Relleno).ToList();
        // Never back, never ahead of the load, and the text says what the bar shows.
        Assert.Equal(rellenos.OrderBy(x => x), rellenos);
        // The small margin absorbs float rounding.
        Assert.All(vistos, v => Assert.True(v.Relleno <= v.Carga + 1e-6f, $"bar {v.Relleno} ahead of the load {v.Carga}"));
        Assert.All(vistos, v => Assert.Equal(LoadingScene.Porcentaje(v.Relleno), v.Texto));
        // Nor behind it: each frame shows at least what the load had reached before that frame ran (no pace of its own).
        for (int i = 1; i < vistos.Count; i++)
            Assert.True(vistos[i].Relleno >= vistos[i - 1].Carga - 1e-6f, $"frame {i}: bar {vistos[i].Relleno} behind the load's {vistos[i - 1].Carga}");
        // Picture by picture the bar moves on: many stages are drawn on the way, not a jump from nothing to full.
        var etapas = vistos.Where(v => v.Relleno > 0 && v.Relleno < 1).Select(v => v.Texto).Distinct().ToList();
        // Counts different texts strictly between empty and full, so frames that repeat the same
        // percentage add nothing.
        Assert.True(etapas.Count >= 10, string.Join(" | ", etapas));
        // Shown full before the title replaces it.
        Assert.Equal(LoadingScene.Porcentaje(1), vistos[^1].Texto);
        // The frame in which the scene vanished was not recorded, so the last entry is the last
        // frame that still showed the bar.
        Assert.Equal(1f, rellenos[^1]);
    }

    [Fact]
    public void A_load_already_done_fills_the_bar_at_once_with_no_fill_played_over_it()
    {
        var j = DesdeArranque();
        var carga = j.Juego.Host.FindAll<LoadingScene>(includeInactive: true).Single();
        // The game scene read and decoded ahead, as it is while the window opens or the language is chosen.
        SceneLoader.Preload(carga.escena);
        // Preparation is polled without stepping the game, so it has to finish without any frame
        // being run.
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        while (!SceneLoader.IsPrepared(carga.escena) && reloj.Elapsed.TotalSeconds < 60) Thread.Sleep(5);
        // Separates a preload that ran out of time from a bar that fills wrongly.
        Assert.True(SceneLoader.IsPrepared(carga.escena));

        PasosPantallas.Buscar<Button>(j, "ES", "t").Press();
        var rellenos = new List<float>();
        // The clock still runs from the preload, so both waits share the same 60 seconds.
        while (!carga.IsDestroyed && reloj.Elapsed.TotalSeconds < 60)
        {
            j.Juego.Step();
            if (!carga.IsDestroyed) rellenos.Add(carga.barraProgreso!.fillAmount);
            Thread.Sleep(1);
        }
        j.EsperarCargas();

        Assert.True(OrvaneEngine.pantallaInicial!.Node.ActiveInHierarchy);
        // The very first recorded frame must be full already, so any gradual fill, however quick,
        // fails here.
        Assert.All(rellenos, r => Assert.Equal(1f, r));
    }

}
