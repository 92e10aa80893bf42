using Orvane.Core.Content;
using Orvane.Core.Nodes;

namespace Orvane.Game.Characters;

/// <summary>Where characters' sprite resources live: "Personajes/" + name, and + "_HD" for the close-up.</summary>
public static class RecursosPersonaje
{
    public const string Carpeta = "Personajes/";
    public const string SufijoHD = "_HD";

    /// <summary>
    /// The template at <paramref name="ruta"/>, or null when there is no such document. A missing sprite is
    /// an ordinary answer here (a blank record, a character without a close-up), so it is not logged;
    /// a document that exists and does not load still logs its error.
    /// </summary>
    public static Node? Cargar(string ruta)
    {
        if (!Resources.HasStore) return null;
        var store = Resources.Store;
        return store.FileFor(ruta, ".json") == null ? null : store.LoadTemplate(ruta);
    }

    /// <summary>The <see cref="CreadorPersonajes"/> on the root of the sprite resource at <paramref name="ruta"/>.</summary>
    public static CreadorPersonajes? Creador(string ruta) => Cargar(ruta)?.GetComponent<CreadorPersonajes>();
}
