using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Audio;

/// <summary>
/// A sampler for hearing the catalogue in the window without playing a chapter: it sets the music and
/// sound levels as the options would, then starts a music the way the music action does (the current
/// music stopped, the new one remembered and looping). The audio check records what it plays.
/// </summary>
public sealed class MuestraSonido : Component
{
    /// <summary>The audio manager, for a scene without the registry.</summary>
    public AdministradorSonidos? administradorSonidos;

    public string musica = "";

    public float volumenMusica = 1;
    public float volumenSonido = 1;

    protected override void Start()
    {
        OrvaneEngine.administradorSonidos ??= administradorSonidos;
        var s = administradorSonidos;
        if (s == null)
        {
            Log.Error("MuestraSonido sin administradorSonidos");
            return;
        }
        s.Inicializar();
        s.SetMusicVolumen(volumenMusica);
        s.SetSoundVolumen(volumenSonido);
        if (musica.Length == 0) return;
        Log.Line("Musica " + musica);
        s.PlayMusic(musica);
    }
}
