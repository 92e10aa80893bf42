using Orvane.Core.Nodes;

namespace Orvane.Game.Audio;

// Skeleton: the audio channels; its behaviour arrives with its subsystem.
public sealed class AdministradorSonidos : Component
{
    /// <summary>Stop everything and start a fresh list of sources.</summary>
    public void Inicializar() { }

    /// <summary>Stop every sound and forget the current music.</summary>
    public void StopAllSound() { }
}
