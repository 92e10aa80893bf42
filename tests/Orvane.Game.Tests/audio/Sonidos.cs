/*
 * Gives the audio tests a running test game and short ways to fill its sound manager and look at
 * what is playing. Agregar puts a generated tone into the manager's catalogue, and Fuentes and
 * Sonando read the audio sources on the manager's node afresh at each call. Disposing it disposes
 * the game.
 */
using Orvane.Core.Audio;
using Orvane.Core.Nodes;
using Orvane.Game.Audio;
using Orvane.Game.Tests.Engine;

namespace Orvane.Game.Tests.Audio;

/// <summary>A test game whose audio manager holds a small catalogue of tones made in code.</summary>
public sealed class Sonidos : IDisposable
{
    public readonly JuegoDePrueba J;
    public readonly AdministradorSonidos A;

    public Sonidos(bool iniciar = true)
    {
        J = new JuegoDePrueba(iniciar);
        A = J.Registro.goAdministradorSonidos!;
    }

    /// <summary>A mono tone of this many seconds, named as given.</summary>
    public static AudioClip Tono(string nombre, float segundos = 2)
    {
        const int frecuencia = 8000;
        var datos = new float[(int)(segundos * frecuencia)];
        // A 440 Hz sine at half amplitude; the default 2 seconds at 8000 samples per second gives
        // 16000 samples.
        for (int i = 0; i < datos.Length; i++) datos[i] = 0.5f * MathF.Sin(i * 2 * MathF.PI * 440 / frecuencia);
        return AudioClip.Create(nombre, datos, 1, frecuencia);
    }

    public AudioClip Agregar(string id, bool musica = false, float segundos = 2, string? nombreClip = null)
    {
        var clip = Tono(nombreClip ?? id, segundos);
        A.listaSonidos.Add(new AdministradorSonidos.Sonido { id = id, audio = clip, esMusica = musica });
        return clip;
    }

    public List<AudioSource> Fuentes => A.Node.GetComponents<AudioSource>();

    public List<AudioSource> Sonando(AudioClip clip) => Fuentes.Where(f => f.clip == clip && f.isPlaying).ToList();

    public void Dispose() => J.Dispose();
}
