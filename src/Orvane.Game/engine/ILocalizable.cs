namespace Orvane.Game.Engine;

/// <summary>A component that follows the language (localised images); the registry relays <see cref="Localizar"/> to it.</summary>
public interface ILocalizable
{
    void Localizar();
}
