using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Game.Characters;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;
using Orvane.Game.Tests.Characters;

namespace Orvane.Game.Tests.Engine.Importer;

/// <summary>
/// What the importer resolves against, as documents: a content folder with the sprites of IlvanaC and
/// BetraC (parts OjosAbiertos, OjosCerrados, BocaSeria, BocaSonrisa; states Normal and Feliz), a cast of
/// IlvanaC, BetraC and KorvelC (who has no sprite), the stage positions MedioMedio, MedioIzquierda,
/// LEJOS2 and RELATOR, an alias file in the authoring folder, and a scene node to import into.
/// </summary>
public sealed class Reparto : IDisposable
{
    public readonly string Carpeta;
    public readonly string Contenido;
    public readonly ResourceStore Almacen;
    public readonly AdministradorPersonajes Personajes;
    public readonly ControladorPersonaje Escenario;
    public readonly ScriptImporterMapeador Mapeador = new();
    readonly string carpetaAntes = OrvaneEngine.CarpetaAutoria;

    public Reparto()
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        Log.Console = false;
        Log.ClearRecent();
        Carpeta = Path.Combine(Path.GetTempPath(), "orvane-reparto-" + Guid.NewGuid().ToString("N"));
        Contenido = Path.Combine(Carpeta, "content");
        Directory.CreateDirectory(Path.Combine(Contenido, "Personajes"));
        Directory.CreateDirectory(Path.Combine(Carpeta, "autoria", "Assets"));
        OrvaneEngine.CarpetaAutoria = Path.Combine(Carpeta, "autoria");
        foreach (var nombre in new[] { "IlvanaC", "BetraC" })
            DocumentWriter.WriteFile(EscenarioPersonajes.Sprite(nombre), Path.Combine(Contenido, "Personajes", nombre + ".json"));
        Almacen = new ResourceStore(Contenido);
        Resources.Use(Almacen);

        var escena = Node.CreateTemplate("Escenario");
        Personajes = escena.AddComponent<AdministradorPersonajes>();
        Escenario = escena.AddComponent<ControladorPersonaje>();
        foreach (var nombre in new[] { "IlvanaC", "BetraC", "KorvelC" })
            Personajes.listaPersonajes.Add(new AdministradorPersonajes.Personaje { nombre = nombre });
        foreach (var id in new[] { "MedioMedio", "MedioIzquierda", "LEJOS2", "RELATOR" })
            Escenario.listaPosiciones.Add(new ControladorPersonaje.Posicion { idPosicion = id });
    }

    public void Dispose()
    {
        OrvaneEngine.CarpetaAutoria = carpetaAntes;
        try { Directory.Delete(Carpeta, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The alias file the importer reads by default ("Assets/MAPEO.txt" in the authoring folder).</summary>
    public void Alias(params string[] lineas) => File.WriteAllLines(Path.Combine(OrvaneEngine.CarpetaAutoria, "Assets", "MAPEO.txt"), lineas);

    /// <summary>A scene node with an importer holding <paramref name="guion"/>; its lines generated.</summary>
    public ScriptImporter Importar(string guion)
    {
        var escena = Node.CreateTemplate("Escena1");
        escena.AddComponent<Escena>();
        var importador = escena.AddComponent<ScriptImporter>();
        importador.script = guion;
        importador.GenerarEngine(Mapeador);
        return importador;
    }

    public void Completar(ScriptImporter i) => i.AutoCompletar(Personajes, Escenario);

    public static IEnumerable<string> Errores() => Log.Recent.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal));
}
