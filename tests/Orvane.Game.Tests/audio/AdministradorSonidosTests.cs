/*
 * Checks the sound manager s.A: playing and stopping by id, the volume levels, the remembered
 * music and voice ids, and the periodic cleanup of its audio sources. Sonidos sets up the manager;
 * Agregar puts a clip in its catalogue, Sonando gives the sources playing a clip and Fuentes the
 * sources there are. Time moves only when a test calls s.J.H.Seconds, so playback positions and
 * the cleanup can be checked at chosen moments. Sonidos initialises the manager unless told
 * otherwise, and one test covers the state before that.
 */
using Orvane.Core.Audio;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Audio;

namespace Orvane.Game.Tests.Audio;

public sealed class AdministradorSonidosTests
{
    [Theory]
    [InlineData("PUERTA", "puerta", "PuErTa")]
    [InlineData("puerta", "Puerta", "PUERTA")]
    public void Catalogue_ids_are_matched_ignoring_case_to_play_and_to_stop(string catalogado, string reproducido, string parado)
    {
        using var s = new Sonidos();
        var clip = s.Agregar(catalogado);
        s.A.PlaySound(reproducido, false);
        var fuente = Assert.Single(s.Sonando(clip));
        Assert.False(fuente.loop);
        Assert.Equal(1f, fuente.volume);
        s.A.StopSound(parado);
        Assert.False(fuente.isPlaying);
        Assert.Equal("", s.A.musicaActual);
    }

    [Fact]
    public void With_two_records_differing_in_case_the_last_is_heard_and_stopping_the_id_stops_both()
    {
        using var s = new Sonidos();
        var primero = s.Agregar("Campana");
        s.A.PlaySound("Campana", false);
        // The second record is added only after the first clip has started, so both clips can be
        // playing at once; from here on the id resolves to the later record.
        var segundo = s.Agregar("CAMPANA");
        s.A.PlaySound("campana", true);

        Assert.Equal(2, s.Fuentes.Count);
        Assert.Single(s.Sonando(primero));
        var ultima = Assert.Single(s.Sonando(segundo));
        Assert.True(ultima.loop);
        // Stopping goes through every record whose id matches, not just the one that would be
        // played.
        s.A.StopSound("cAmPaNa");
        Assert.Empty(s.Sonando(primero));
        Assert.Empty(s.Sonando(segundo));
    }

    [Fact]
    public void Playing_the_current_music_again_restarts_it_from_the_beginning_on_a_new_source()
    {
        using var s = new Sonidos();
        var clip = s.Agregar("Calma", musica: true, segundos: 30);
        s.A.PlayMusic("Calma");
        // Three seconds in, a restarted clip can be told from one that simply went on.
        s.J.H.Seconds(3);
        var vieja = Assert.Single(s.Sonando(clip));
        Assert.InRange(vieja.time, 2.9f, 3.1f);

        s.A.PlayMusic("calma");
        var nueva = Assert.Single(s.Sonando(clip));
        Assert.NotSame(vieja, nueva);
        Assert.False(vieja.isPlaying);
        Assert.True(nueva.loop);
        Assert.Equal(0f, nueva.time);
        // The id is remembered as the caller wrote it, not as the catalogue spells it.
        Assert.Equal("calma", s.A.musicaActual);
        s.J.H.Seconds(1);
        Assert.InRange(nueva.time, 0.9f, 1.1f);
    }

    [Fact]
    public void Stopping_everything_without_a_current_music_stops_the_catalogue_sources_only_and_keeps_the_voice_id()
    {
        using var s = new Sonidos();
        var musica = s.Agregar("Puerto", musica: true);
        var efecto = s.Agregar("Pasos");
        // PlaySound does not set musicaActual, even for a looping music clip, so there is no
        // current music when everything is stopped.
        s.A.PlaySound("Puerto", true);
        s.A.PlaySound("Pasos", false);
        // This source sits on the manager's own node, but its clip is in no record, and
        // StopAllSound picks sources by their catalogued clips.
        var ajena = s.A.Node.AddComponent<AudioSource>();
        ajena.clip = Sonidos.Tono("Ajena");
        ajena.Play();
        s.A.dialogoActual = "linea_01";

        s.A.StopAllSound();
        Assert.Empty(s.Sonando(musica));
        Assert.Empty(s.Sonando(efecto));
        Assert.True(ajena.isPlaying);
        Assert.Equal("", s.A.musicaActual);
        Assert.Equal("linea_01", s.A.dialogoActual);
    }

    [Fact]
    public void Stopping_everything_forgets_the_current_music_but_stopping_it_by_id_does_not()
    {
        using var s = new Sonidos();
        var clip = s.Agregar("Calma", musica: true);
        s.A.PlayMusic("Calma");
        // Stopping by id silences the source but leaves musicaActual as it was; only the
        // StopAllSound below empties it.
        s.A.StopSound("Calma");
        Assert.Empty(s.Sonando(clip));
        Assert.Equal("Calma", s.A.musicaActual);
        s.A.PlayMusic("Calma");
        s.A.StopAllSound();
        Assert.Empty(s.Sonando(clip));
        Assert.Equal("", s.A.musicaActual);
    }

    [Fact]
    public void A_clip_named_exactly_as_the_id_is_stopped_even_without_a_record()
    {
        using var s = new Sonidos();
        var fuente = s.A.Node.AddComponent<AudioSource>();
        fuente.clip = Sonidos.Tono("voz_07");
        fuente.Play();
        // Without a record the id is compared with the clip's name, and there case matters:
        // "VOZ_07" leaves "voz_07" playing.
        s.A.StopSound("VOZ_07");
        Assert.True(fuente.isPlaying);
        s.A.StopSound("voz_07");
        Assert.False(fuente.isPlaying);
    }

    /// <summary>
    /// The ways Fijar can set a level: a plain number, a slider passed as argument, or a slider's
    /// change event.
    /// </summary>
    public static TheoryData<string> Formas => new() { "numero", "deslizador", "evento" };

    [Theory]
    [MemberData(nameof(Formas))]
    public void The_music_level_changes_the_playing_music_only_and_later_music_starts_at_it(string forma)
    {
        using var s = new Sonidos();
        var musica = s.Agregar("Calma", musica: true);
        var efecto = s.Agregar("Puerta");
        // Started with PlaySound on purpose: the record's esMusica flag decides which level
        // applies, not the method that started the clip.
        s.A.PlaySound("Calma", true);
        s.A.PlaySound("Puerta", false);
        Fijar(s, forma, 0.5f, musica: true);

        Assert.Equal(0.5f, s.A.volumenMusica);
        Assert.Equal(1f, s.A.volumenSonido);
        Assert.Equal(0.5f, Assert.Single(s.Sonando(musica)).volume);
        Assert.Equal(1f, Assert.Single(s.Sonando(efecto)).volume);
        // Stopping and playing again makes a new source, which must start at the stored level
        // rather than at 1.
        s.A.StopAllSound();
        s.A.PlaySound("calma", true);
        Assert.Equal(0.5f, Assert.Single(s.Sonando(musica)).volume);
    }

    [Theory]
    [MemberData(nameof(Formas))]
    public void The_sound_level_changes_effects_and_voices_only(string forma)
    {
        using var s = new Sonidos();
        var musica = s.Agregar("Calma", musica: true);
        var efecto = s.Agregar("Puerta");
        // The voice line is an ordinary record without the music flag, so it follows the sound
        // level.
        var voz = s.Agregar("linea_01");
        s.A.PlaySound("Calma", true);
        s.A.PlaySound("Puerta", false);
        s.A.PlayDialogo("linea_01");
        Fijar(s, forma, 0.25f, musica: false);

        Assert.Equal(1f, s.A.volumenMusica);
        Assert.Equal(0.25f, s.A.volumenSonido);
        Assert.Equal(1f, Assert.Single(s.Sonando(musica)).volume);
        Assert.Equal(0.25f, Assert.Single(s.Sonando(efecto)).volume);
        Assert.Equal(0.25f, Assert.Single(s.Sonando(voz)).volume);
        Assert.Equal("linea_01", s.A.dialogoActual);
    }

    /// <summary>
    /// Sets the music or the sound level in the given form; any form other than the first two goes
    /// through the event.
    /// </summary>
    static void Fijar(Sonidos s, string forma, float valor, bool musica)
    {
        string metodo = musica ? "SetMusicVolumen" : "SetSoundVolumen";
        switch (forma)
        {
            case "numero":
                if (musica) s.A.SetMusicVolumen(valor); else s.A.SetSoundVolumen(valor);
                break;
            case "deslizador":
                var sl = Node.Create("Deslizador").AddComponent<Slider>();
                // Set without notifying, so the level can only change through the direct call that
                // follows.
                sl.SetValueWithoutNotify(valor);
                if (musica) s.A.SetMusicVolumen(sl); else s.A.SetSoundVolumen(sl);
                break;
            default:
                // As the options menu binds its sliders in its document.
                var bound = Node.Create("Opcion").AddComponent<Slider>();
                // The call is bound by component and method name as text, so renaming either in
                // the manager breaks this case without a compile error.
                bound.onValueChanged.calls.Add(new BoundCall { target = s.A.Node, component = "AdministradorSonidos", method = metodo });
                // Assigning value raises onValueChanged, which passes the number on to the bound
                // method.
                bound.value = valor;
                break;
        }
    }

    [Fact]
    public void The_voice_level_is_only_kept()
    {
        using var s = new Sonidos();
        var voz = s.Agregar("linea_01");
        s.A.PlayDialogo("linea_01");
        s.A.SetVocesVolumen(0.1f);
        Assert.Equal(0.1f, s.A.volumenVoces);
        // The voice still plays at the sound level of 1; SetVocesVolumen stores its number and
        // touches no source.
        Assert.Equal(1f, Assert.Single(s.Sonando(voz)).volume);
    }

    [Fact]
    public void The_cleanup_removes_silent_and_finished_sources_every_ten_seconds_and_keeps_playing_ones()
    {
        using var s = new Sonidos();
        s.Agregar("Calma", musica: true, segundos: 30);
        s.Agregar("Moneda", segundos: 0.5f);
        s.A.PlayMusic("Calma");
        s.A.PlaySound("Moneda", false);
        // An unknown id still creates a source, with no clip. It makes the third one here, beside
        // the looping music and the half-second effect.
        s.A.PlaySound("no_existe", false);
        Assert.Equal(3, s.Fuentes.Count);
        Assert.Null(s.Fuentes[2].clip);

        // The effect ended long ago, yet its source stays until the cleanup; the next 0.6 seconds
        // bring the total to 10.1 and pass the ten-second mark.
        s.J.H.Seconds(9.5f);
        Assert.Equal(3, s.Fuentes.Count);
        s.J.H.Seconds(0.6f);
        var queda = Assert.Single(s.Fuentes);
        Assert.True(queda.isPlaying);
        Assert.Equal("Calma", queda.clip!.name);
        Assert.Equal(new[] { queda }, s.A.listaSource);
    }

    [Fact]
    public void Each_initialisation_replaces_the_pending_cleanup_instead_of_adding_one()
    {
        using var s = new Sonidos();
        var timers = GameHost.Current.Timers;
        // Sonidos has already initialised the manager, so this count includes its pending cleanup.
        // Were the old one not replaced, five more calls would add five timers.
        int antes = timers.Count;
        for (int i = 0; i < 5; i++) s.A.Inicializar();
        Assert.Equal(antes, timers.Count);
        Assert.True(s.A.IsInvoking(s.A.LimpiarAudios));
        Assert.Empty(s.A.listaSource!);
    }

    [Fact]
    public void The_time_left_of_the_voice_line_counts_down_and_never_goes_below_zero()
    {
        using var s = new Sonidos();
        s.Agregar("linea_01", segundos: 1);
        Assert.Equal(0f, s.A.GetCurrentDialogoTimeLeft());
        s.A.PlayDialogo("linea_01");
        s.J.H.Seconds(0.5f);
        Assert.InRange(s.A.GetCurrentDialogoTimeLeft(), 0.4f, 0.6f);
        // That makes 1.5 seconds on a one-second clip: the result is 0, not -0.5.
        s.J.H.Seconds(1);
        Assert.Equal(0f, s.A.GetCurrentDialogoTimeLeft());
    }

    [Fact]
    public void Before_the_first_initialisation_the_catch_alls_keep_every_operation_quiet()
    {
        // Without initialisation listaSource is null, and the calls below must neither throw nor
        // lose the levels they are given.
        using var s = new Sonidos(iniciar: false);
        s.Agregar("Calma", musica: true);
        Assert.Null(s.A.listaSource);
        s.A.StopSound("Calma");
        s.A.StopAllSound();
        s.A.LimpiarAudios();
        s.A.SetMusicVolumen(0.3f);
        s.A.SetSoundVolumen(0.6f);
        Assert.Equal((0.3f, 0.6f), (s.A.volumenMusica, s.A.volumenSonido));
        Assert.Equal(0f, s.A.GetCurrentDialogoTimeLeft());
        // Now the catalogue is null as well; the new level must still be stored.
        s.A.listaSonidos = null!;
        s.A.StopAllSound();
        s.A.SetMusicVolumen(0.2f);
        Assert.Equal(0.2f, s.A.volumenMusica);
    }

    [Fact]
    public void A_new_blank_record_can_be_added_while_authoring()
    {
        using var s = new Sonidos();
        s.A.UIAgregarSonido();
        var r = Assert.Single(s.A.listaSonidos);
        // A new record starts with an empty id rather than null, no clip and the music flag off.
        Assert.Equal(("", null, false), (r.id, r.audio, r.esMusica));
    }
}
