using Orvane.Core.Device;

namespace Orvane.Game.Characters.Preview;

public static class ClipboardExtension
{
    /// <summary>Put <paramref name="str"/> on the system clipboard as plain text, replacing what was there.</summary>
    public static void CopyToClipboard(string str) => DeviceInfo.ClipboardText = str ?? "";
}
