namespace Orvane.Game.Engine;

/// <summary>A component that describes itself as one JSON text in the chapter export.</summary>
public interface IExportable
{
    string ToJson();
}
