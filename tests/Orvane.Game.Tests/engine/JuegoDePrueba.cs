using System.Reflection;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.Testing;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Persistence;

namespace Orvane.Game.Tests.Engine;

/// <summary>
/// A game scene built in code: the registry with a component for every manager it lists (except the
/// ones left out), the runner with its game root, a chapter catalogue and a content folder of its own
/// for chapter documents. Statics of earlier games are reset first.
/// </summary>
public sealed class JuegoDePrueba : IDisposable
{
    public readonly Headless H;
    public readonly string Contenido;
    public readonly string CarpetaAutoria;
    public readonly Node Juego;
    public readonly OrvaneEngine Registro;
    public readonly AdministradorEngine Motor;
    public readonly Node Raiz;
    public readonly ListadorDeCapitulos Listador = new();
    readonly string carpeta;

    public JuegoDePrueba(bool iniciar = true, bool autoria = false, params string[] sin)
    {
        TypeRegistry.Register(typeof(OrvaneEngine).Assembly);
        TypeRegistry.Register(typeof(JuegoDePrueba).Assembly);
        OrvaneEngine.instancia = null;
        OrvaneEngine.loaded = false;
        OrvaneEngine.ModoAutoria = autoria;
        AdministradorEngine.locale = "ES";
        AdministradorEngine.menuEnprogreso = 0;
        Diario.Limpiar();
        PruebaEspera.Activa = null;
        Log.Console = false;
        Log.ClearRecent();
        // The options of an earlier game must not reach this one through the preferences.
        Prefs.Use(PreferencesStore.InMemory());
        Credentials.Use(CredentialStore.InMemory());

        carpeta = Path.Combine(Path.GetTempPath(), "orvane-motor-" + Guid.NewGuid().ToString("N"));
        Contenido = Path.Combine(carpeta, "content");
        CarpetaAutoria = Path.Combine(carpeta, "autoria");
        Directory.CreateDirectory(Path.Combine(Contenido, "Capitulos"));
        Directory.CreateDirectory(CarpetaAutoria);
        OrvaneEngine.CarpetaAutoria = CarpetaAutoria;
        H = new Headless(Contenido);

        Juego = Node.Create("Juego");
        Juego.SetActive(false);
        Registro = Node.Create("Registro", Juego).AddComponent<OrvaneEngine>();
        foreach (var f in typeof(OrvaneEngine).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!f.Name.StartsWith("go", StringComparison.Ordinal) || sin.Contains(f.FieldType.Name)) continue;
            if (f.FieldType == typeof(ListadorDeCapitulos)) { f.SetValue(Registro, Listador); continue; }
            if (!typeof(Component).IsAssignableFrom(f.FieldType)) continue;
            var nodo = Node.Create(f.FieldType.Name, Juego);
            f.SetValue(Registro, nodo.AddComponent((Component)FieldPlan.Make(f.FieldType)));
        }
        Motor = Registro.goAdministradorEngine ?? Node.Create("Motor", Juego).AddComponent<AdministradorEngine>();
        Raiz = Node.Create("JuegoRaiz", Juego);
        Motor.raizJuego = Raiz;
        Motor.cartelCargando = Node.Create("Cargando", Juego);
        Motor.cartelCargando.SetActive(false);
        if (Registro.goOrvametro != null)
            Registro.goOrvametro.botonOrvametro = Node.Create("Boton", Registro.goOrvametro.Node).AddComponent<Button>();
        if (Registro.goPantallaInicial != null)
        {
            Node.Create("CanvasES", Registro.goPantallaInicial.Node).AddComponent<PantallaIdioma>();
            Motor.nombre = Node.Create("Nombre", Registro.goPantallaInicial.Node).AddComponent<Text>();
        }
        if (Registro.goControladorDialogos != null)
            Registro.goControladorDialogos.MenuDialogo = Node.Create("Caja", Registro.goControladorDialogos.Node);
        // The interface starts hidden; the registry switches it on before its first frame.
        foreach (var c in new Component?[] { Registro.goPantallaInicial, Registro.goControladorDialogos, Registro.goControladorPersonaje, Registro.goControladorOpciones, Registro.goControladorFondo })
            c?.Node.SetActive(false);
        Juego.SetActive(true);
        H.Step();
        if (iniciar) Motor.Inicializar();
    }

    public ControladorDialogos Dialogos => Registro.goControladorDialogos!;

    /// <summary>Write a chapter document and list it in the catalogue under <paramref name="codigo"/>.</summary>
    public void Publicar(string codigo, Node capitulo, string? recurso = null)
    {
        recurso ??= capitulo.Name;
        DocumentWriter.WriteFile(capitulo, Path.Combine(Contenido, "Capitulos", recurso + ".json"));
        H.Store!.Forget("Capitulos/" + recurso);
        Listador.listaCapitulos.Add(new ListadorDeCapitulos.Item { idResource = recurso, idCapitulo = codigo });
    }

    /// <summary>Publish a chapter whose first action carries the start marker of <paramref name="codigo"/>, and start it.</summary>
    public void Jugar(string codigo, Node capitulo)
    {
        Publicar(codigo, capitulo);
        Motor.IniciarEngineEnCapitulo(codigo);
    }

    public void Tap()
    {
        Motor.Click();
        H.Step();
    }

    public List<string> Errores() => Log.Recent.Where(l => l.StartsWith("ERROR: ", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        OrvaneEngine.ModoAutoria = false;
        OrvaneEngine.CarpetaAutoria = Directory.GetCurrentDirectory();
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
    }

    // Small builders for chapter documents.

    public static Node Cap(string nombre, params Node[] hijos) => Con<Capitulo>(nombre, hijos);

    public static Node Esc(string nombre, params Node[] hijos) => Con<Escena>(nombre, hijos);

    public static Node Con<T>(string nombre, params Node[] hijos) where T : Component, new()
    {
        var n = Node.CreateTemplate(nombre);
        n.AddComponent<T>();
        foreach (var h in hijos) h.SetParent(n);
        return n;
    }

    /// <summary>A start marker for <paramref name="codigo"/> on the node.</summary>
    public static Node Inicio(Node n, string codigo)
    {
        n.AddComponent(new RegistroInicioCapitulo { NombreCapitulo = codigo });
        return n;
    }
}
