namespace Orvane.Game.Audio;

/// <summary>
/// The voice clips the game ships: on the first run (no "Audios" folder in the data folder yet) they are
/// copied there from the content's "Voces" folder, standing in for a download; after that the folder is
/// the player's and is never written again.
/// </summary>
public static class VocesDelContenido
{
    /// <summary>Copy the content's clips when <paramref name="datos"/> has no "Audios" folder. Returns the files copied.</summary>
    public static int CopiarSiFaltan(string contenido, string datos)
    {
        string destino = Path.Combine(datos, "Audios");
        string origen = Path.Combine(contenido, "Voces");
        if (Directory.Exists(destino) || !Directory.Exists(origen)) return 0;
        // Copied into a temporary folder that is then renamed: a run cut short leaves no half-filled "Audios".
        string temporal = destino + ".copiando";
        if (Directory.Exists(temporal)) Directory.Delete(temporal, true);
        Directory.CreateDirectory(temporal);
        int n = 0;
        foreach (var archivo in Directory.GetFiles(origen, "*.ogg"))
        {
            File.Copy(archivo, Path.Combine(temporal, Path.GetFileName(archivo)));
            n++;
        }
        Directory.Move(temporal, destino);
        return n;
    }
}
