using Orvane.Core.Device;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Persistence;

/// <summary>The version label: "Version " and the application's version string.</summary>
public sealed class GetVersion : Component
{
    public const string Prefijo = "Version ";

    protected override void Start()
    {
        var texto = GetComponent<Text>();
        if (texto != null) texto.text = Prefijo + DeviceInfo.Version;
    }
}
