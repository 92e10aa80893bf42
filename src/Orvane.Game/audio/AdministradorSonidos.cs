using Orvane.Core.Audio;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Audio;

/// <summary>
/// The game's audio: a catalogue of sounds by id, each played on a fresh audio source of this node.
/// Music is what the catalogue marks as music: it plays at the music level and is remembered as the
/// current music; everything else plays at the sound level. Finished sources are removed every 10 s.
/// </summary>
public sealed class AdministradorSonidos : Component
{
    /// <summary>Id of the current music; "" when there is none.</summary>
    public string musicaActual = "";

    /// <summary>Id of the current voice line; "" when there is none.</summary>
    public string dialogoActual = "";

    /// <summary>The catalogue, in authoring order (voice clips are appended while playing).</summary>
    public List<Sonido> listaSonidos = new();

    /// <summary>Level of the sounds that are not music (voices included).</summary>
    public float volumenSonido = 1;

    /// <summary>Voice level: kept, never applied.</summary>
    public float volumenVoces = 1;

    /// <summary>Level of the music.</summary>
    public float volumenMusica = 1;

    /// <summary>The audio sources of this node as the last play or stop by id found them; none before <see cref="Inicializar"/>.</summary>
    [NonSerialized] public List<AudioSource>? listaSource;

    /// <summary>One playable sound of the catalogue.</summary>
    public sealed class Sonido
    {
        public string id = "";
        public AudioClip? audio;
        /// <summary>Music: played at the music level.</summary>
        public bool esMusica;
    }

    /// <summary>Seconds between two removals of finished sources.</summary>
    public const float IntervaloLimpieza = 10;

    /// <summary>Stop every known sound, start an empty snapshot and (while playing) the periodic cleanup.</summary>
    public void Inicializar()
    {
        StopAllSound();
        listaSource = new List<AudioSource>();
        if (OrvaneEngine.ModoAutoria) return;
        // Every initialisation schedules it; the one already pending goes first, or they would pile up.
        CancelInvoke(LimpiarAudios);
        InvokeRepeating(LimpiarAudios, IntervaloLimpieza, IntervaloLimpieza);
    }

    /// <summary>Play every record that matches the id on one new source; the last match is the one heard.</summary>
    public void PlaySound(string idSonido, bool loop)
    {
        var source = Node.AddComponent<AudioSource>();
        string buscado = Mayusculas(idSonido);
        foreach (var s in listaSonidos)
        {
            if (Mayusculas(s.id) != buscado) continue;
            source.clip = s.audio;
            source.loop = loop;
            source.volume = s.esMusica ? volumenMusica : volumenSonido;
            source.Play();
        }
        Refrescar();
    }

    /// <summary>Stop the current music and start this one, looping, from its beginning.</summary>
    public void PlayMusic(string idSonido)
    {
        StopSound(musicaActual);
        musicaActual = idSonido;
        PlaySound(idSonido, true);
    }

    /// <summary>Stop the current voice line and play this one.</summary>
    public void PlayDialogo(string idDialogo)
    {
        StopSound(dialogoActual);
        dialogoActual = idDialogo;
        PlaySound(idDialogo, false);
    }

    /// <summary>Stop the sources of every matching record, and those whose clip is named exactly so. The remembered ids stay.</summary>
    public void StopSound(string idSound)
    {
        try
        {
            string buscado = Mayusculas(idSound);
            foreach (var s in listaSonidos)
            {
                if (Mayusculas(s.id) != buscado) continue;
                foreach (var source in listaSource!)
                    if (source.clip == s.audio) source.Stop();
            }
            Refrescar();
            foreach (var source in listaSource!)
                if (source.clip != null && source.clip.name == idSound) source.Stop();
        }
        catch (Exception)
        {
            // What was stopped stays stopped; a missing catalogue or snapshot ends the operation here.
        }
    }

    /// <summary>Stop and forget the current music, then stop every source playing a catalogue clip. The voice id stays.</summary>
    public void StopAllSound()
    {
        try
        {
            if (musicaActual != "")
            {
                StopSound(musicaActual);
                musicaActual = "";
            }
            foreach (var s in listaSonidos)
                foreach (var source in listaSource!)
                    if (source.clip == s.audio) source.Stop();
        }
        catch (Exception)
        {
            // Before the first initialisation there is no snapshot: nothing is playing to stop.
        }
    }

    /// <summary>Seconds left of the current voice line, never below 0; 0 when none is playing.</summary>
    public float GetCurrentDialogoTimeLeft()
    {
        if (listaSource == null) return 0;
        foreach (var source in listaSource)
        {
            if (source.clip == null || source.clip.name != dialogoActual) continue;
            // A finished or stopped source is back at position 0, yet nothing of it is left to hear.
            if (!source.isPlaying && !source.isPaused) return 0;
            return Math.Max(0, source.clip.length - source.time);
        }
        return 0;
    }

    /// <summary>Destroy the sources of the snapshot that are not playing.</summary>
    public void LimpiarAudios()
    {
        try
        {
            var callados = new List<AudioSource>();
            foreach (var source in listaSource!)
                if (!source.isPlaying) callados.Add(source);
            foreach (var source in callados)
            {
                listaSource.Remove(source);
                Node.DestroyComponent(source);
            }
        }
        catch (Exception)
        {
            // The cleanup runs again in ten seconds.
        }
    }

    // Declared before the slider forms: a bound slider event passes its number and takes the first one-argument overload.
    public void SetMusicVolumen(float volumen)
    {
        try
        {
            volumenMusica = volumen;
            Aplicar(true, volumenMusica);
        }
        catch (Exception)
        {
            // The level is stored; the sources keep theirs until the next setting.
        }
    }

    public void SetSoundVolumen(float volumen)
    {
        try
        {
            volumenSonido = volumen;
            Aplicar(false, volumenSonido);
        }
        catch (Exception)
        {
            // As for the music level.
        }
    }

    public void SetVocesVolumen(float volumen) => volumenVoces = volumen;

    public void SetMusicVolumen(Slider sl) => SetMusicVolumen(sl.value);

    public void SetSoundVolumen(Slider sl) => SetSoundVolumen(sl.value);

    public void SetVocesVolumen(Slider sl) => SetVocesVolumen(sl.value);

    /// <summary>Authoring aid: a blank record at the end of the catalogue.</summary>
    public void UIAgregarSonido() => listaSonidos.Add(new Sonido());

    void Aplicar(bool musica, float volumen)
    {
        foreach (var s in listaSonidos)
        {
            if (s.esMusica != musica) continue;
            foreach (var source in listaSource!)
                if (source.clip == s.audio) source.volume = volumen;
        }
    }

    // The snapshot is every source now on the node, in its component order.
    void Refrescar()
    {
        listaSource ??= new List<AudioSource>();
        listaSource.Clear();
        foreach (var c in Node.Components)
            if (c is AudioSource a && !a.IsDestroyed) listaSource.Add(a);
    }

    static string Mayusculas(string? id) => (id ?? "").ToUpperInvariant();
}
