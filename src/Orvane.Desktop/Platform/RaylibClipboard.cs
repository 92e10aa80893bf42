using Orvane.Core.Device;
using Raylib_cs;

namespace Orvane.Desktop.Platform;

/// <summary>The system clipboard, through the window (main thread only).</summary>
sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
