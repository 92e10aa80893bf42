/*
 * Plays short scenes made of music and sound actions and checks which clips are heard, which music
 * id is remembered and what the transcript says. Jugar wraps the steps in one chapter and scene
 * and starts the game. PruebaTap steps hold the scene until s.J.Tap(), so each test can look at
 * the sound between actions, and Diario.Ejecutadas shows which of them were reached.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Audio;
using Orvane.Game.Engine;
using Orvane.Game.Tests.Engine;

namespace Orvane.Game.Tests.Audio;

public sealed class AccionesAudioTests
{
    static Node Paso(string nombre, Component accion)
    {
        var n = Node.CreateTemplate(nombre);
        n.AddComponent(accion);
        return n;
    }

    static void Jugar(Sonidos s, params Node[] pasos)
    {
        // The first step is also given as the start of "AUDIO", the id played next, so at least
        // one step is needed.
        JuegoDePrueba.Inicio(pasos[0], "AUDIO");
        s.J.Jugar("AUDIO", JuegoDePrueba.Cap("Cap", JuegoDePrueba.Esc("Escena", pasos)));
    }

    [Fact]
    public void Music_actions_start_restart_and_stop_without_waiting_and_a_stop_by_id_keeps_the_music_remembered()
    {
        using var s = new Sonidos();
        var calma = s.Agregar("Calma", musica: true, segundos: 30);
        var puerto = s.Agregar("Puerto", musica: true, segundos: 30);
        Jugar(s,
            Paso("m1", new IniciarMusica { idMusica = "Calma" }),
            JuegoDePrueba.Con<PruebaTap>("a"),
            Paso("m2", new IniciarMusica { idMusica = "CALMA" }),
            JuegoDePrueba.Con<PruebaTap>("b"),
            Paso("m3", new IniciarMusica { idMusica = "Puerto" }),
            Paso("p1", new PararMusica { idMusica = "Puerto" }),
            JuegoDePrueba.Con<PruebaTap>("c"),
            Paso("p2", new PararMusica { idMusica = "Calma", pararTodo = true }),
            JuegoDePrueba.Con<PruebaTap>("fin"));

        // Reaching "a" shows that m1 let the scene go on while its 30-second clip still plays.
        Assert.Equal(new[] { "a" }, Diario.Ejecutadas);
        var primera = Assert.Single(s.Sonando(calma));
        // Two seconds put the first source well past 0.1, so a time below that can only come from
        // a restart.
        s.J.H.Seconds(2);
        s.J.Tap();
        var segunda = Assert.Single(s.Sonando(calma));
        Assert.NotSame(primera, segunda);
        Assert.True(segunda.time < 0.1f);

        // One tap runs m2's successors m3 and p1 together: Puerto replaces Calma and is then
        // stopped by id, which leaves silence but keeps "Puerto" as the current music.
        s.J.Tap();
        Assert.Equal(new[] { "a", "b", "c" }, Diario.Ejecutadas);
        Assert.Empty(s.Sonando(calma));
        Assert.Empty(s.Sonando(puerto));
        Assert.Equal("Puerto", s.A.musicaActual);

        // p2 names Calma, but pararTodo wins and the remembered id is cleared.
        s.J.Tap();
        Assert.Equal("", s.A.musicaActual);
        Assert.Equal(new[] { "a", "b", "c", "fin" }, Diario.Ejecutadas);
    }

    [Fact]
    public void A_sound_action_plays_once_at_the_sound_level_and_an_unknown_id_still_goes_on()
    {
        using var s = new Sonidos();
        var puerta = s.Agregar("Puerta", segundos: 1);
        s.Agregar("Calma", musica: true);
        s.A.PlayMusic("Calma");
        s.A.SetSoundVolumen(0.4f);
        Jugar(s,
            Paso("s1", new IniciarSonido { idSonido = "puerta" }),
            Paso("s2", new IniciarSonido { idSonido = "Tambor" }),
            JuegoDePrueba.Con<PruebaTap>("fin"));

        Assert.Equal(new[] { "fin" }, Diario.Ejecutadas);
        var f = Assert.Single(s.Sonando(puerta));
        Assert.False(f.loop);
        Assert.Equal(0.4f, f.volume);
        Assert.Equal("", s.A.musicaActual);
        Assert.Empty(s.J.Errores());
    }

    [Fact]
    public void The_transcript_names_the_music_and_sound_ids()
    {
        using var s = new Sonidos();
        s.Agregar("Calma", musica: true);
        s.Agregar("Trueno");
        var lineas = new List<string>();
        void Oir(string l) => lineas.Add(l);
        // Raiz and Linea are static, so the handler is removed in the finally block; otherwise
        // later tests would keep feeding this list.
        Transcripcion.Raiz = s.J.Raiz;
        Transcripcion.Linea += Oir;
        try
        {
            Jugar(s,
                Paso("m", new IniciarMusica { idMusica = "Calma" }),
                Paso("t", new IniciarSonido { idSonido = "Trueno" }),
                Paso("p", new PararMusica { idMusica = "Calma" }),
                Paso("q", new PararMusica { pararTodo = true }),
                JuegoDePrueba.Con<PruebaTap>("fin"));
        }
        finally { Transcripcion.Linea -= Oir; }
        // Each line holds the action, the path of its step and a detail. Stopping everything
        // without an id reads "silencio", and lines of other actions are filtered out.
        Assert.Equal(new[]
        {
            "IniciarMusica | Cap/Escena/m | musica Calma",
            "IniciarSonido | Cap/Escena/t | sonido Trueno",
            "PararMusica | Cap/Escena/p | parar Calma",
            "PararMusica | Cap/Escena/q | silencio",
        }, lineas.Where(l => l.StartsWith("IniciarMusica") || l.StartsWith("IniciarSonido") || l.StartsWith("PararMusica")));
    }
}
