using Orvane.Core;
using Orvane.Core.Device;

namespace Orvane.Game.Characters.Preview;

public static class ClipboardExtension
{
    /// <summary>The file in the data folder that holds the last line copied when the clipboard would lose it.</summary>
    public const string ArchivoCopia = "linea-copiada.txt";

    /// <summary>
    /// Put <paramref name="str"/> on the system clipboard as plain text, replacing what was there. A clipboard
    /// that loses its text when the tool closes (an X11 owner that exits, with nothing to hand it to) would
    /// leave the writer with nothing to paste: the line is then also written to <see cref="ArchivoCopia"/>,
    /// and the log says where. Returns that file's path, or null when the clipboard keeps the line.
    /// </summary>
    public static string? CopyToClipboard(string str)
    {
        str ??= "";
        var portapapeles = DeviceInfo.Current.Clipboard;
        portapapeles.SetText(str);
        if (portapapeles.KeepsTextAfterExit) return null;
        string ruta = Path.Combine(DeviceInfo.DataPath, ArchivoCopia);
        try
        {
            Directory.CreateDirectory(DeviceInfo.DataPath);
            File.WriteAllText(ruta, str + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"El portapapeles pierde la linea al cerrar y no se pudo escribir {ruta}: {e.Message}");
            return null;
        }
        Log.Line($"El portapapeles pierde la linea al cerrar la herramienta; queda tambien en {ruta}");
        return ruta;
    }
}
