using System.Numerics;
using System.Text;
using System.Text.Json;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Stage;

namespace Orvane.Authoring;

/// <summary>
/// orvane-author fondos [--content DIR]: the background catalogue build. Backgrounds of the art manifest
/// "Fondos/fondos.json" that have no document yet get one (a node tree whose root carries a ModeloFondo,
/// with the language signs as variants and margins around mini CGs); documents already there are kept as
/// the writer left them. Then every background document of "Fondos/", "MiniCg/" and "Cgs/" is put below
/// an AdministradorFondos, CargarFondos finds and reports each one's resource, and the list is written
/// to the game's catalogue "Fondos/ListadorDeFondos".
/// </summary>
public static class ComandoFondos
{
    public const string Catalogo = "Fondos/ListadorDeFondos";
    const string Manifiesto = "Fondos/fondos";
    static readonly string[] Carpetas = { "Fondos", "MiniCg", "Cgs" };

    /// <summary>Colour of the margins around a picture smaller than the screen.</summary>
    static readonly Color Margen = new(0.06f, 0.07f, 0.11f, 1);

    public static int Ejecutar(Opciones op, TextWriter salida, TextWriter errores)
    {
        string raiz = Path.GetFullPath(op.Valor("--content") ?? Resources.FindContentRoot());
        if (!Directory.Exists(raiz))
        {
            errores.WriteLine($"fondos: no existe la carpeta {raiz}");
            return 1;
        }
        var almacen = new ResourceStore(raiz);
        Resources.Use(almacen);

        var manifiesto = LeerManifiesto(almacen, errores);
        int nuevos = 0;
        foreach (var m in manifiesto)
            if (Escribir(almacen, m, salida)) nuevos++;

        var constructor = Node.CreateTemplate("Fondos");
        var admin = (AdministradorFondos)constructor.AddComponent(new AdministradorFondos());
        if (almacen.FileFor(Catalogo, ".json") != null && almacen.LoadDataAsset<ListadorDeFondos>(Catalogo) is { } previo)
            foreach (var f in previo.listaFondos) admin.listaFondos.Add(new AdministradorFondos.Fondo { id = f.id, Resource = f.Resource });
        foreach (var fondo in Documentos(almacen))
        {
            Cloner.CloneTemplate(fondo, constructor);
            // Listed before the build, so a background new to the catalogue gets its path in this same run.
            if (!admin.listaFondos.Exists(f => f.id == fondo.Name)) admin.listaFondos.Add(new AdministradorFondos.Fondo { id = fondo.Name });
        }

        void Eco(bool esError, string texto)
        {
            if (!esError) salida.WriteLine(texto);
        }
        Log.Written += Eco;
        try { admin.CargarFondos(); }
        finally { Log.Written -= Eco; }

        var listador = new ListadorDeFondos();
        foreach (var f in admin.listaFondos) listador.listaFondos.Add(new ListadorDeFondos.Fondo { id = f.id, Resource = f.Resource });
        AtomicFile.Write(Path.Combine(raiz, Catalogo + ".json"), new UTF8Encoding(false).GetBytes(DocumentWriter.WriteAsset(listador)));
        salida.WriteLine($"{Catalogo}: {listador.listaFondos.Count} fondos, {nuevos} documentos nuevos");
        return 0;
    }

    /// <summary>One picture of the art manifest.</summary>
    public sealed record Entrada(string Id, string Tipo, string Archivo, IReadOnlyList<Cartel> Carteles);

    /// <summary>A sign drawn over the picture in one language only.</summary>
    public sealed record Cartel(string Idioma, string Archivo, float X, float Y);

    static List<Entrada> LeerManifiesto(ResourceStore almacen, TextWriter errores)
    {
        var lista = new List<Entrada>();
        var archivo = almacen.FileFor(Manifiesto, ".json");
        if (archivo == null) return lista;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(archivo));
            foreach (var e in doc.RootElement.GetProperty("fondos").EnumerateArray())
            {
                var carteles = new List<Cartel>();
                if (e.TryGetProperty("carteles", out var cs))
                    foreach (var c in cs.EnumerateObject())
                        carteles.Add(new Cartel(c.Name, c.Value.GetProperty("archivo").GetString()!, c.Value.GetProperty("x").GetSingle(), c.Value.GetProperty("y").GetSingle()));
                lista.Add(new Entrada(e.GetProperty("id").GetString()!, e.GetProperty("tipo").GetString()!, e.GetProperty("archivo").GetString()!, carteles));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            errores.WriteLine($"fondos: {Manifiesto}.json no se entiende: {e.Message}");
        }
        return lista;
    }

    static string Carpeta(string tipo) => tipo switch
    {
        "cg" => "Cgs",
        "minicg" => "MiniCg",
        _ => "Fondos",
    };

    static string SinExtension(string archivo) => Path.ChangeExtension(archivo, null)!.Replace('\\', '/');

    // Writes the document of a manifest picture unless one is there already.
    static bool Escribir(ResourceStore almacen, Entrada m, TextWriter salida)
    {
        string ruta = Carpeta(m.Tipo) + "/" + m.Id.Replace("/", "_");
        if (almacen.FileFor(ruta, ".json") != null) return false;
        var fondo = Construir(almacen, m);
        if (fondo == null) return false;
        DocumentWriter.WriteFile(fondo, Path.Combine(almacen.Root, ruta + ".json"));
        almacen.Forget(ruta);
        salida.WriteLine("nuevo " + ruta);
        return true;
    }

    /// <summary>The node tree of one background: its picture, its language signs, and margins when the picture is smaller than the screen.</summary>
    public static Node? Construir(ResourceStore almacen, Entrada m)
    {
        var sprite = almacen.LoadSprite(SinExtension(m.Archivo));
        if (sprite == null) return null;
        var raiz = Node.CreateTemplate(m.Id);
        var modelo = (ModeloFondo)raiz.AddComponent(new ModeloFondo());
        bool aPantalla = sprite.Width >= RectTransform.CanvasWidth && sprite.Height >= RectTransform.CanvasHeight;
        var imagen = Node.CreateTemplate(aPantalla ? "Imagen" : "Cg", raiz);
        Pintar(imagen, sprite, Color.white);
        if (!aPantalla) Enmarcar(raiz, imagen, sprite);

        var esp = new List<Node>();
        var eng = new List<Node>();
        foreach (var c in m.Carteles)
        {
            var cartel = almacen.LoadSprite(SinExtension(c.Archivo));
            if (cartel == null) continue;
            var n = Node.CreateTemplate("Cartel_" + c.Idioma, raiz);
            n.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(c.X, c.Y), new Vector2(cartel.Width, cartel.Height));
            Pintar(n, cartel, Color.white);
            if (c.Idioma == "ES") esp.Add(n);
            else if (c.Idioma == "EN") eng.Add(n);
        }
        modelo.EspVersion = esp.ToArray();
        modelo.EngVersion = eng.ToArray();
        return raiz;
    }

    // A picture centred on the canvas, with the four margin panels laid out around it by a CanvasRefiller.
    static void Enmarcar(Node raiz, Node imagen, Sprite sprite)
    {
        var tamano = new Vector2(sprite.Width, sprite.Height);
        var canvas = new Vector2(RectTransform.CanvasWidth, RectTransform.CanvasHeight);
        imagen.Rect.Place(Vector2.Zero, Vector2.Zero, (canvas - tamano) / 2, tamano);
        foreach (var nombre in new[] { "CgTop", "CgBot", "CgLeft", "CgRight" })
            Pintar(Node.CreateTemplate(nombre, raiz), null, Margen);
        var relleno = (CanvasRefiller)raiz.AddComponent(new CanvasRefiller { get = true, set = true });
        relleno.Atender();
    }

    static void Pintar(Node n, Sprite? sprite, Color color) =>
        n.AddComponent(new Image { sprite = sprite, color = color, raycastTarget = false });

    // Every background document of the three folders, in folder and name order.
    static IEnumerable<Node> Documentos(ResourceStore almacen)
    {
        foreach (var carpeta in Carpetas)
        {
            string dir = Path.Combine(almacen.Root, carpeta);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
            {
                string ruta = carpeta + "/" + Path.GetFileNameWithoutExtension(f);
                if (ruta == Catalogo || ruta == Manifiesto || EsDatos(f)) continue;
                var t = almacen.LoadTemplate(ruta);
                if (t?.GetComponent<ModeloFondo>() != null) yield return t;
            }
        }
    }

    static bool EsDatos(string archivo)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(archivo), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind != JsonValueKind.Object || doc.RootElement.TryGetProperty("asset", out _) || !doc.RootElement.TryGetProperty("name", out _) && !doc.RootElement.TryGetProperty("components", out _);
        }
        catch (JsonException)
        {
            return true;
        }
    }
}
