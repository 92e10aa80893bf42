using System.Text.Json;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Audio;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Stage;

namespace Orvane.Authoring;

/// <summary>One thing wrong in the content: where it is (file and node path inside it) and what.</summary>
/// <param name="Guion">"script:line" of the script line the node came from, when the chapter was imported from one.</param>
public sealed record Hallazgo(string Archivo, string Ruta, bool EsError, string Mensaje, string? Guion = null)
{
    public override string ToString() => (Guion == null ? "" : Guion + ": ") + $"{Archivo}: {Ruta}: {(EsError ? "error" : "aviso")}: {Mensaje}";
}

/// <summary>
/// The lint of a whole content folder, as a writer wants it before a player finds the mistakes: every
/// document loads; jumps, conditional jumps and menu options have a target inside the chapter's scenes;
/// chapter jumps name a catalogued chapter; backgrounds, effects, music, sounds, characters, their
/// expressions and stage positions exist; variables exist and are set somewhere before they are read;
/// dialogue and labels have their English text; every scene can be reached; chapters end by leaving;
/// save identities are unique and, against an earlier export, still point at the same actions.
/// </summary>
public sealed partial class Revision
{
    public const string Catalogo = "Capitulos/ListadorDeCapitulos";
    public const string CatalogoFondos = "Fondos/ListadorDeFondos";

    readonly List<Hallazgo> hallazgos = new();
    // Where each finding sits in its document, to list a file's findings in document order.
    readonly List<int> orden = new();
    readonly Dictionary<Node, Dictionary<Node, int>> ordenes = new();
    readonly ResourceStore almacen;
    readonly Dictionary<Node, string> archivos = new();

    // What the game scene holds, the catalogues the story names ids from.
    ListadorDeCapitulos? capitulos;
    ListadorDeFondos? fondos;
    AdministradorVariables? variables;
    AdministradorSonidos? sonidos;
    ControladorEfectos? efectos;
    AdministradorPersonajes? personajes;
    ControladorPersonaje? escenario;
    ControladorOpciones? opciones;

    // Chapter documents in the order they are reviewed, with the catalogue codes that load each.
    readonly List<(Node Raiz, List<string> Codigos)> arboles = new();

    public IReadOnlyList<Hallazgo> Hallazgos => hallazgos;
    public int Errores => hallazgos.Count(h => h.EsError);
    public int Avisos => hallazgos.Count(h => !h.EsError);

    Revision(ResourceStore almacen) => this.almacen = almacen;

    /// <summary>Review the content folder <paramref name="contenido"/>; with <paramref name="exportacionAnterior"/> also the stability of save identities.</summary>
    public static Revision Revisar(string contenido, string? exportacionAnterior = null, string escenaJuego = JuegoSinVentana.EscenaJuego)
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        var almacen = new ResourceStore(contenido);
        Resources.Use(almacen);
        var r = new Revision(almacen) { escenaJuegoNombre = escenaJuego };
        r.Cargar(escenaJuego);
        foreach (var (raiz, codigos) in r.arboles) r.RevisarCapitulo(raiz, codigos);
        r.AvisarTiposSinUsar();
        r.RevisarIdentidades();
        r.RevisarCatalogo(contenido);
        if (exportacionAnterior != null) r.CompararExportacion(exportacionAnterior);
        r.AvisarPendientes();
        r.Ordenar();
        return r;
    }

    void Error(Node n, string mensaje)
    {
        conError.Add(n);
        Anotar(new Hallazgo(Archivo(n), Ruta(n), true, mensaje, LineaGuion(n)), Posicion(n));
    }
    void Aviso(Node n, string mensaje) => Anotar(new Hallazgo(Archivo(n), Ruta(n), false, mensaje, LineaGuion(n)), Posicion(n));
    void Error(string archivo, string ruta, string mensaje) => Anotar(new Hallazgo(archivo, ruta, true, mensaje), -1);
    void Aviso(string archivo, string ruta, string mensaje) => Anotar(new Hallazgo(archivo, ruta, false, mensaje), -1);

    /// <summary>The story action types no chapter of the catalogue uses, in name order.</summary>
    public static List<string> TiposSinUsar(IEnumerable<Node> capitulos)
    {
        var usados = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raiz in capitulos)
            foreach (var c in raiz.GetComponentsInChildren<Component>(includeInactive: true))
                if (c is IAccion) usados.Add(c.GetType().Name);
        return TiposDelJuego().Where(t => !usados.Contains(t)).ToList();
    }

    /// <summary>The story action types of the game itself (a test or tool may register more of its own).</summary>
    public static List<string> TiposDelJuego()
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        return TypeRegistry.All
            .Where(t => t.Assembly == typeof(OrvaneEngine).Assembly && typeof(IAccion).IsAssignableFrom(t) && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && Orvane.Core.Content.GeneratedTypes.Find(t)?.Make != null)
            .Select(t => t.Name).Distinct().Order(StringComparer.Ordinal).ToList();
    }

    // A story action no chapter uses is one the game never shows a player, nor a test that plays the content.
    // Asked of a whole game only (its catalogue has the chapter the chapter select always opens): a folder
    // holding one chapter under work is not expected to use every kind.
    void AvisarTiposSinUsar()
    {
        if (!arboles.Exists(a => a.Codigos.Contains(SeleccionarCapitulo.Introduccion, StringComparer.OrdinalIgnoreCase))) return;
        var faltan = TiposSinUsar(arboles.Select(a => a.Raiz));
        if (faltan.Count > 0)
            Aviso(Catalogo + ".json", "(catalogo)", $"ningun capitulo usa {faltan.Count} tipos de accion: {string.Join(", ", faltan)}; el juego no los muestra nunca");
    }

    void Anotar(Hallazgo h, int posicion)
    {
        hallazgos.Add(h);
        orden.Add(posicion);
    }

    // Depth-first position of a node in its document.
    int Posicion(Node n)
    {
        var raiz = n;
        while (raiz.Parent != null) raiz = raiz.Parent;
        if (!ordenes.TryGetValue(raiz, out var posiciones))
        {
            ordenes[raiz] = posiciones = new Dictionary<Node, int>();
            void Numerar(Node x)
            {
                posiciones[x] = posiciones.Count;
                for (int i = 0; i < x.ChildCount; i++) Numerar(x.GetChild(i));
            }
            Numerar(raiz);
        }
        return posiciones.GetValueOrDefault(n, -1);
    }

    // By file, then in document order; findings of one node keep the order they were found in.
    void Ordenar()
    {
        var juntos = hallazgos.Select((h, i) => (h, o: orden[i], i)).OrderBy(x => x.h.Archivo, StringComparer.Ordinal).ThenBy(x => x.o).ThenBy(x => x.i).ToList();
        hallazgos.Clear();
        orden.Clear();
        foreach (var (h, o, _) in juntos) Anotar(h, o);
    }

    string Archivo(Node n)
    {
        var raiz = n;
        while (raiz.Parent != null) raiz = raiz.Parent;
        return archivos.TryGetValue(raiz, out var a) ? a : (n.SourcePath ?? raiz.Name) + ".json";
    }

    /// <summary>Path of a node inside its document, as document errors name it: "(raiz)" for the root.</summary>
    public static string Ruta(Node n)
    {
        var raiz = n;
        while (raiz.Parent != null) raiz = raiz.Parent;
        return n == raiz ? "(raiz)" : n.PathFrom(raiz);
    }

    // ---- loading -------------------------------------------------------------------------------

    void Cargar(string escenaJuego)
    {
        // Every document of the folder must load; what fails logs one error naming the file, node and field.
        var errores = new List<string>();
        void Capturar(bool esError, string texto)
        {
            if (esError) errores.Add(texto);
        }
        Log.Written += Capturar;
        try
        {
            foreach (var (ruta, esAsset) in Documentos())
            {
                errores.Clear();
                // Read once here so a broken document becomes a finding instead of a log line.
                string texto = File.ReadAllText(Path.Combine(almacen.Root, ruta + ".json"));
                try
                {
                    if (esAsset) DocumentReader.ReadAsset(texto, ruta + ".json", almacen);
                    else DocumentReader.ReadNodeTree(texto, ruta + ".json", almacen);
                }
                catch (ContentException e)
                {
                    Error(e.File, e.NodePath.Length == 0 ? "(raiz)" : e.NodePath, (e.Field.Length == 0 ? "" : e.Field + ": ") + e.Problem);
                    continue;
                }
                if (!esAsset && almacen.LoadTemplate(ruta) is { } t)
                {
                    archivos[t] = ruta + ".json";
                    LeerVinculo(t, ruta);
                }
                foreach (var e in errores) Error(ruta + ".json", "-", e);
            }
            errores.Clear();
            capitulos = almacen.FileFor(Catalogo, ".json") == null ? null : almacen.LoadDataAsset<ListadorDeCapitulos>(Catalogo);
            fondos = almacen.FileFor(CatalogoFondos, ".json") == null ? null : almacen.LoadDataAsset<ListadorDeFondos>(CatalogoFondos);
            var escena = almacen.FileFor("Scenes/" + escenaJuego, ".json") == null ? null : almacen.LoadTemplate("Scenes/" + escenaJuego);
            if (escena == null) Error("Scenes/" + escenaJuego + ".json", "-", "no hay escena de juego: no se revisan variables, sonidos, efectos, personajes, posiciones ni menus");
            else
            {
                variables = escena.GetComponentInChildren<AdministradorVariables>();
                sonidos = escena.GetComponentInChildren<AdministradorSonidos>();
                efectos = escena.GetComponentInChildren<ControladorEfectos>();
                personajes = escena.GetComponentInChildren<AdministradorPersonajes>();
                escenario = escena.GetComponentInChildren<ControladorPersonaje>();
                opciones = escena.GetComponentInChildren<ControladorOpciones>();
            }
            CargarGaleria();
            RevisarCatalogos();
            RevisarPersonajes();
            foreach (var raiz in archivos.Keys)
            {
                RevisarTextos(raiz);
                RevisarBotonesCapitulo(raiz);
            }
        }
        finally
        {
            Log.Written -= Capturar;
        }
    }

    /// <summary>Every document of the folder in path order: node trees, and data assets (those starting with "asset").</summary>
    IEnumerable<(string Ruta, bool EsAsset)> Documentos()
    {
        foreach (var f in Directory.EnumerateFiles(almacen.Root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string ruta = Path.GetRelativePath(almacen.Root, f).Replace('\\', '/')[..^".json".Length];
            var clase = Clase(f);
            if (clase != null) yield return (ruta, clase.Value);
        }
    }

    // True for a data asset, false for a node tree, null for other JSON (art and sound manifests).
    static bool? Clase(string archivo)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(archivo), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return false;
            if (r.TryGetProperty("asset", out _)) return true;
            foreach (var p in new[] { "name", "components", "children", "include" })
                if (r.TryGetProperty(p, out _)) return false;
            return null;
        }
        catch (JsonException)
        {
            // Broken JSON: let the reader say where.
            return false;
        }
    }

    void RevisarCatalogos()
    {
        const string archivo = Catalogo + ".json";
        if (capitulos == null)
        {
            Error(archivo, "-", "no hay catalogo de capitulos");
        }
        else
        {
            var porArbol = new Dictionary<Node, List<string>>();
            foreach (var item in capitulos.listaCapitulos)
            {
                string ruta = ListadorDeCapitulos.Carpeta + item.idResource;
                var t = almacen.FileFor(ruta, ".json") == null ? null : almacen.LoadTemplate(ruta);
                if (t == null)
                {
                    Error(archivo, "listaCapitulos", $"capitulo {item.idCapitulo}: no se carga {ruta}");
                    continue;
                }
                if (!porArbol.TryGetValue(t, out var codigos))
                {
                    porArbol[t] = codigos = new List<string>();
                    arboles.Add((t, codigos));
                }
                codigos.Add(item.idCapitulo);
                bool inicio = false;
                foreach (var m in t.GetComponentsInChildren<RegistroInicioCapitulo>(includeInactive: true))
                    if (string.Equals(m.ResolverNombre(), item.idCapitulo, StringComparison.OrdinalIgnoreCase)) inicio = true;
                if (!inicio) Error(t, $"el capitulo {item.idCapitulo} no tiene RegistroInicioCapitulo con su codigo: no se puede empezar");
            }
            // Chapter trees that no catalogue item loads are still reviewed: a writer may be about to list them.
            foreach (var (raiz, ruta) in archivos)
                if (ruta.StartsWith(ListadorDeCapitulos.Carpeta, StringComparison.Ordinal) && raiz.GetComponent<Capitulo>() != null && !porArbol.ContainsKey(raiz))
                {
                    Aviso(raiz, "el capitulo no esta en el catalogo " + Catalogo);
                    arboles.Add((raiz, new List<string>()));
                }
        }

        if (fondos == null) Error(CatalogoFondos + ".json", "-", "no hay catalogo de fondos");
        else
            foreach (var f in fondos.listaFondos)
            {
                if (string.IsNullOrEmpty(f.Resource)) Error(CatalogoFondos + ".json", "listaFondos", $"el fondo {f.id} no tiene recurso");
                else if (almacen.FileFor(f.Resource, ".json") == null || almacen.LoadTemplate(f.Resource)?.GetComponent<ModeloFondo>() == null)
                    Error(CatalogoFondos + ".json", "listaFondos", $"el fondo {f.id}: {f.Resource} no se carga como fondo (con ModeloFondo)");
            }
    }

    // A chapter-select button of the title screen starts the chapter of its code.
    void RevisarBotonesCapitulo(Node raiz)
    {
        if (capitulos == null) return;
        foreach (var b in raiz.GetComponentsInChildren<SeleccionarCapitulo>(includeInactive: true))
        {
            // A panel composed into another document is reviewed in its own file.
            if (EnInclusion(b.Node, raiz)) continue;
            if (!capitulos.listaCapitulos.Exists(i => string.Equals(i.idCapitulo, b.codPremio, StringComparison.OrdinalIgnoreCase)))
                Error(b.Node, $"el boton de capitulo empieza {b.codPremio}, que el catalogo no tiene");
        }
    }

    static bool EnInclusion(Node n, Node raiz)
    {
        for (var x = n; x != null && x != raiz; x = x.Parent)
            if (x.IncludePath != null) return true;
        return false;
    }

    void RevisarPersonajes()
    {
        if (personajes == null) return;
        foreach (var pj in personajes.listaPersonajes)
        {
            if (pj == null) continue;
            if (pj.creadorPersonajes == null)
                Error(personajes.Node, $"el personaje {pj.nombre} no tiene recurso {RecursosPersonaje.Carpeta}{pj.nombre} con CreadorPersonajes");
            if (pj.tieneHD && pj.creadorPersonajesHD == null)
                Error(personajes.Node, $"el personaje {pj.nombre} tiene HD pero no recurso {RecursosPersonaje.Carpeta}{pj.nombre}{RecursosPersonaje.SufijoHD}");
        }
    }
}
