/*
 * The tests store preferences and credentials, start a game and check which values it took up, or
 * change live values and check what was written. Start-up reads the stores, so values must be
 * seeded before Juego() is called. Arranque gives each test an empty data folder, and
 * AbrirAlmacenes reopens the stores from it, which tells a value on disk from one held only in
 * memory. A game is disposed by its using and again by Arranque, so disposing twice must be
 * harmless.
 */
using Orvane.Core.Audio;
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Persistence;

/// <summary>The options kept across runs: first run, the account keys, the name, the timed writes, the sliders.</summary>
public sealed class OpcionesTests : Arranque
{
    [Fact]
    public void A_first_run_writes_the_live_values_and_no_account()
    {
        using var juego = Juego();

        // The fallbacks -1 and "?" are values the game does not write here, so a missing key
        // cannot pass for a stored one.
        Assert.Equal(1f, Prefs.GetFloat("MUSICA", -1));
        Assert.Equal(1f, Prefs.GetFloat("SONIDO", -1));
        Assert.Equal(1f, Prefs.GetFloat("DIALOGO", -1));
        Assert.Equal("Ilvana", Prefs.GetString("NOMBRE", "?"));
        // No login was accepted: nothing is remembered of the account (empty fields would otherwise be).
        Assert.False(Prefs.HasKey("U"));
        Assert.False(Prefs.HasKey("P"));
        Assert.False(Credentials.Has("P"));
        // The file is read directly while the game is still running, so the first write must
        // already have reached the disk.
        string archivo = File.ReadAllText(Path.Combine(Carpeta, CarpetaDatos.ArchivoPreferencias));
        Assert.Contains("\"NOMBRE\"", archivo);
    }

    [Fact]
    public void A_temporary_account_on_the_device_deletes_the_remembered_user_and_password()
    {
        // TempId marks a temporary account on the device. Start-up then drops U and P but must
        // keep the id itself.
        Prefs.SetInt("TempId", 17);
        Prefs.SetString("U", "ana");
        Credentials.Set("P", "clave-de-ana");

        using var juego = Juego();

        Assert.False(Prefs.HasKey("U"));
        Assert.False(Credentials.Has("P"));
        Assert.Equal(17, Prefs.GetInt("TempId", -1));
    }

    /// <summary>
    /// Both rows store the same TempUsername. In the second row U and P equal it, so the fields
    /// come up empty; in the first they differ and are restored.
    /// </summary>
    [Theory]
    [InlineData("ana", "clave-de-ana", "ana", "clave-de-ana")]
    [InlineData("1638400000000000000", "1638400000000000000", "", "")]
    public void Remembered_credentials_come_back_unless_they_are_the_temporary_account(string u, string p, string usuario, string password)
    {
        Prefs.SetString("U", u);
        Credentials.Set("P", p);
        Credentials.Set("TempUsername", "1638400000000000000");

        using var juego = Juego();

        var red = OrvaneEngine.administradorRed!;
        Assert.Equal(usuario, red.usuario);
        Assert.Equal(password, red.password);
        Assert.Equal(usuario, red.txtusername!.text);
        Assert.Equal(password, red.txtpassword!.text);
    }

    [Fact]
    public void An_empty_chosen_name_is_stored_as_the_default_name_and_the_next_start_shows_it()
    {
        // The first game must be over before the stores are reopened, so that the second one
        // starts from the disk alone.
        using (var juego = Juego())
        {
            OrvaneEngine.controladorDialogos!.NombreProtaElegido = "";
            OrvaneEngine.administracionOpcionesJuego!.GuardarInfo();
            Assert.Equal("Ilvana", Prefs.GetString("NOMBRE", "?"));
        }
        AbrirAlmacenes();
        using var otra = Juego();
        Assert.Equal("Ilvana", AdministracionOpcionesJuego.CampoNombre()!.text);
        Assert.Equal("Ilvana", OrvaneEngine.controladorDialogos!.NombreProtaElegido);
    }

    /// <summary>
    /// The rows give the range 0.25 to 3: 0 is raised to 0.25, 2 stays, 9 is lowered to 3. The
    /// music volume of 0.3 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(2f, 2f)]
    [InlineData(9f, 3f)]
    public void A_stored_text_speed_is_clamped_like_the_slider(float guardada, float viva)
    {
        Prefs.SetFloat("DIALOGO", guardada);
        Prefs.SetFloat("MUSICA", 0.3f);

        using var juego = Juego();

        Assert.Equal(viva, OrvaneEngine.controladorDialogos!.velocidad);
        var menu = OrvaneEngine.controladorMenu!;
        Assert.Equal(viva, menu.texto!.value);
        Assert.Equal(0.3f, menu.musica!.value, 3);
        Assert.Equal(0.3f, OrvaneEngine.administradorSonidos!.volumenMusica, 3);
    }

    /// <summary>
    /// Start-up writes at 0 s and plans the next write for 30 s. GuardarInfo at 10 s writes at once
    /// and moves that to 40 s, so the volume of 0.5 set afterwards is still unwritten at 31 s.
    /// </summary>
    [Fact]
    public void The_options_are_written_every_30_seconds_with_one_write_pending_and_when_the_game_quits()
    {
        using var juego = Juego();
        var opciones = OrvaneEngine.administracionOpcionesJuego!;
        var sonidos = OrvaneEngine.administradorSonidos!;

        juego.Esperar(10);
        opciones.GuardarInfo();
        sonidos.volumenMusica = 0.5f;
        // 21 s after the second write, 31 s after start-up's: the earlier pending write was cancelled.
        juego.Esperar(21);
        Assert.Equal(1f, Prefs.GetFloat("MUSICA", -1));
        // This reaches 40.5 s, just past the write due at 40 s.
        juego.Esperar(9.5f);
        Assert.Equal(0.5f, Prefs.GetFloat("MUSICA", -1));

        // Changed right after a timed write, so only the quit can have stored it.
        sonidos.volumenMusica = 0.25f;
        Dispositivo.Quit();
        Assert.Equal(0.25f, Prefs.GetFloat("MUSICA", -1));
        // Written to the disk, not only to the store in memory.
        AbrirAlmacenes();
        Assert.Equal(0.25f, Prefs.GetFloat("MUSICA", -1));
    }

    [Fact]
    public void The_music_slider_acts_on_the_music_playing_and_the_text_slider_on_the_next_line()
    {
        using var juego = Juego();
        juego.IniciarCapitulo("INTRODUCCION");
        var sonidos = OrvaneEngine.administradorSonidos!;
        Assert.Equal("Calma", sonidos.musicaActual);
        // Single also asserts that exactly one looping source is playing.
        var musica = sonidos.Node.GetComponents<AudioSource>().Single(s => s.isPlaying && s.loop);
        var menu = OrvaneEngine.controladorMenu!;
        var dialogos = OrvaneEngine.controladorDialogos!;

        menu.Abrir();
        menu.VerOpciones();
        menu.musica!.value = 0.2f;
        Assert.Equal(0.2f, musica.volume, 3);
        Assert.Equal(0.2f, sonidos.volumenMusica, 3);

        // The duration of the line on screen is fixed when it starts, so moving the slider must
        // leave it as it was.
        float tiempoLinea = dialogos.tiempoMax;
        menu.texto!.value = 2f;
        Assert.Equal(tiempoLinea, dialogos.tiempoMax);
        menu.CerrarOpciones();
        menu.Cerrar();
        Assert.Equal(0, AdministradorEngine.menuEnprogreso);
        var primera = dialogos.prevText;
        // Taps until another line appears, at most 40 times with half a second each, so a stuck
        // dialogue fails the test instead of hanging it.
        for (int i = 0; i < 40 && dialogos.prevText == primera; i++) juego.Guion("tap,wait:0.5");
        Assert.NotSame(primera, dialogos.prevText);
        // Duration is length divided by characters per second times speed: at speed 2 a line takes
        // half the time it takes at speed 1.
        Assert.Equal(dialogos.sDialogo.Length / (Orvane.Game.Dialogue.ControladorDialogos.CaracteresPorSegundo * 2f), dialogos.tiempoMax, 3);
    }
}
