using Orvane.Core.Device;
using Orvane.Core.Stores;

namespace Orvane.Game.Persistence;

/// <summary>
/// The player's data folder as a run without a window uses it (--data DIR of headless play): the device
/// reports it, and the preferences, the protected credentials and the save slots live in it, in the same
/// files the desktop build keeps there.
/// </summary>
public static class CarpetaDatos
{
    /// <summary>The preferences file's name in the data folder (the desktop build opens the same one).</summary>
    public const string ArchivoPreferencias = "preferences.json";

    /// <summary>Open the stores in <paramref name="carpeta"/> (created when missing) and make them the game's.</summary>
    public static void Usar(string carpeta)
    {
        string ruta = Path.GetFullPath(carpeta);
        Directory.CreateDirectory(ruta);
        var dispositivo = DeviceInfo.Current is DesktopDevice d ? d : new DesktopDevice(ruta);
        dispositivo.DataPath = ruta;
        DeviceInfo.Use(dispositivo);
        Prefs.Use(new PreferencesStore(Path.Combine(ruta, ArchivoPreferencias)));
        Credentials.Use(CredentialStore.InFolder(ruta));
    }

    /// <summary>Back to stores that keep nothing (tests, after a run in a data folder).</summary>
    public static void Olvidar()
    {
        Prefs.Use(PreferencesStore.InMemory());
        Credentials.Use(CredentialStore.InMemory());
    }
}
