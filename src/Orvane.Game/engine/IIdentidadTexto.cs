namespace Orvane.Game.Engine;

/// <summary>
/// A component with a text id handed out by <see cref="OrvaneEngine.InstanciaIDTexto"/> (dialogue lines).
/// The counter looks for the largest one when its file is missing.
/// </summary>
public interface IIdentidadTexto
{
    /// <summary>The text id, -1 when none was assigned.</summary>
    int GetIdTexto();
}
