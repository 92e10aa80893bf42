namespace Orvane.Core.Stores;

/// <summary>
/// The protected credential store, reached from anywhere. The host opens it in the data folder and
/// hands it over with <see cref="Use"/>; until then an in-memory store answers.
/// </summary>
public static class Credentials
{
    static CredentialStore current = CredentialStore.InMemory();

    public static CredentialStore Current => current;

    public static void Use(CredentialStore store) => current = store ?? throw new ArgumentNullException(nameof(store));

    public static string Get(string name, string defaultValue = "") => current.Get(name, defaultValue);
    public static bool Set(string name, string value) => current.Set(name, value);
    public static bool Delete(string name) => current.Delete(name);
    public static bool Has(string name) => current.Has(name);
}
