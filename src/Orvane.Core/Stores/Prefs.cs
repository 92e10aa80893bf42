namespace Orvane.Core.Stores;

/// <summary>
/// The game's preferences, reached from anywhere. The host opens the store in the data folder and
/// hands it over with <see cref="Use"/>; until then an in-memory store answers, so headless runs work.
/// </summary>
public static class Prefs
{
    static PreferencesStore current = PreferencesStore.InMemory();

    public static PreferencesStore Current => current;

    public static void Use(PreferencesStore store) => current = store ?? throw new ArgumentNullException(nameof(store));

    public static int GetInt(string key, int defaultValue = 0) => current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => current.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => current.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => current.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => current.GetString(key, defaultValue);
    public static void SetString(string key, string value) => current.SetString(key, value);
    public static bool HasKey(string key) => current.HasKey(key);
    public static void DeleteKey(string key) => current.DeleteKey(key);
    public static void DeleteAll() => current.DeleteAll();
    public static bool Save() => current.Save();

    /// <summary>Write pending changes; the desktop calls it when the window closes.</summary>
    public static bool Flush() => current.Flush();
}
