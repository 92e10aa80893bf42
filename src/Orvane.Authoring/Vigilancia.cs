using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;

namespace Orvane.Authoring;

/// <summary>
/// Live reload for a writer: the chapter's scripts (from its link) and its document are watched; when one
/// is saved, the scripts are imported again in place and the chapter reloads in the running game at the
/// same action, with the story's state as it was (as a save of that moment would load). A script whose
/// trial import reports a mistake leaves the running chapter as it was and shows the report on screen.
/// Files are watched on other threads; everything else runs in <see cref="Atender"/>, on the game's own.
/// </summary>
public sealed class Vigilancia : IDisposable
{
    /// <summary>Quiet time after the last change before it is handled: an editor saves in several writes.</summary>
    public const double Espera = 0.15;

    readonly string contenido, codigo, documento, ruta;
    string? mapeo;
    readonly List<FileSystemWatcher> vigilantes = new();
    readonly object cerrojo = new();
    bool guionCambiado, documentoCambiado;
    DateTime ultimoCambio, propiosHasta;
    readonly List<string> guiones = new();

    /// <summary>The last report shown, empty after a reload that went well.</summary>
    public IReadOnlyList<string> Avisos { get; private set; } = Array.Empty<string>();

    /// <summary>How many reloads went through (for tests and the benchmark).</summary>
    public int Recargas { get; private set; }

    public Vigilancia(string contenido, string codigo, string? mapeo = null, bool vigilarArchivos = true)
    {
        this.contenido = Path.GetFullPath(contenido);
        this.codigo = codigo;
        this.mapeo = mapeo == null ? null : Path.GetFullPath(mapeo);
        documento = Atajo.Archivo(contenido, codigo) ?? throw new InvalidOperationException($"el catalogo no tiene el capitulo {codigo}");
        ruta = Path.GetRelativePath(this.contenido, documento).Replace('\\', '/')[..^".json".Length];
        var vinculo = VinculoGuion.Leer(documento);
        string proyecto = VinculoGuion.Proyecto(this.contenido);
        if (vinculo != null) guiones.AddRange(vinculo.Escenas.Select(e => VinculoGuion.Completo(e.Guion, proyecto)).Distinct());
        // The alias file of the first import, unless another is given.
        if (this.mapeo == null && vinculo?.Escenas.FirstOrDefault(e => e.Mapeo.Length > 0) is { } conAlias) this.mapeo = VinculoGuion.Completo(conAlias.Mapeo, proyecto);
        if (!vigilarArchivos) return;
        // The import writes the document itself: those writes are this reload's own, not the writer's.
        Vigilar(documento, () => { if (DateTime.UtcNow > propiosHasta) documentoCambiado = true; });
        foreach (var g in guiones) Vigilar(g, () => guionCambiado = true);
    }

    /// <summary>The script files the chapter came from.</summary>
    public IReadOnlyList<string> Guiones => guiones;

    void Vigilar(string archivo, Action marcar)
    {
        var w = new FileSystemWatcher(Path.GetDirectoryName(archivo)!, Path.GetFileName(archivo))
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        void Cambio(object? _, FileSystemEventArgs __)
        {
            lock (cerrojo)
            {
                marcar();
                ultimoCambio = DateTime.UtcNow;
            }
        }
        w.Changed += Cambio;
        w.Created += Cambio;
        w.Renamed += (o, e) => Cambio(o, e);
        w.EnableRaisingEvents = true;
        vigilantes.Add(w);
    }

    /// <summary>Once a frame: handle a change that has been quiet for <see cref="Espera"/> seconds.</summary>
    public void Atender()
    {
        // A saved script is imported again; a saved document (edited by hand) is only loaded again.
        bool guion;
        lock (cerrojo)
        {
            if (!guionCambiado && !documentoCambiado) return;
            if ((DateTime.UtcNow - ultimoCambio).TotalSeconds < Espera) return;
            guion = guionCambiado;
            guionCambiado = documentoCambiado = false;
        }
        Recargar(guion);
        lock (cerrojo)
        {
            if (guion) documentoCambiado = false;
            propiosHasta = DateTime.UtcNow.AddSeconds(1);
        }
    }

    /// <summary>
    /// Import the scripts again (when <paramref name="guion"/>) and reload the chapter at the running action.
    /// False when a script's trial import reported a mistake: then nothing changed but the report on screen.
    /// </summary>
    public bool Recargar(bool guion = true)
    {
        if (guion)
            foreach (var g in guiones)
            {
                var (codigoPrueba, informe) = Importar(g, prueba: true);
                if (codigoPrueba != 0)
                {
                    // What is wrong, not what the import would have done.
                    Avisos = informe.Where(l => !l.StartsWith("reimportado en su sitio", StringComparison.Ordinal) && !l.StartsWith("quitada: ", StringComparison.Ordinal)).ToList();
                    informe = Avisos;
                    Log.Line($"El guion {Nombre(g)} no se importa: el capitulo sigue como estaba");
                    MostrarAvisos(informe);
                    return false;
                }
                var (codigoImport, informe2) = Importar(g, prueba: false);
                if (codigoImport != 0)
                {
                    Avisos = informe2;
                    MostrarAvisos(informe2);
                    return false;
                }
            }
        Avisos = Array.Empty<string>();
        MostrarAvisos(Avisos);
        Recargas++;
        return RecargarCapitulo();
    }

    // The import command, in this process, with the running game's content store put back after it.
    (int, IReadOnlyList<string>) Importar(string guion, bool prueba)
    {
        var salida = new StringWriter();
        var errores = new StringWriter();
        var args = new List<string> { "import", guion, "--scene", ruta, "--content", contenido };
        if (mapeo != null) args.AddRange(new[] { "--mapeo", mapeo });
        if (prueba) args.Add("--dry-run");
        var almacen = Resources.HasStore ? Resources.Store : null;
        int r;
        try { r = Comandos.Ejecutar(args.ToArray(), salida, errores); }
        finally
        {
            if (almacen != null) Resources.Use(almacen);
        }
        var lineas = (errores.ToString() + salida.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        return (r, lineas);
    }

    // What a save made now would hold, loaded again from the chapter as it is on disk now.
    bool RecargarCapitulo()
    {
        var motor = OrvaneEngine.administradorEngine;
        if (!OrvaneEngine.Vivo(motor) || !motor.engineIniciado) return false;
        var registro = Atajo.Registro(motor);
        if (Resources.HasStore) Resources.Store.Forget(ruta);
        if (Atajo.Cargar(registro) && motor.accion?.GetInstancia() == registro.posicion) return true;
        // The action it stood on is gone: the chapter starts again.
        Log.Line($"La accion {registro.posicion} ya no esta en {codigo}: el capitulo empieza de nuevo");
        motor.IniciarEngineEnCapitulo(codigo);
        return true;
    }

    // A file inside the working folder by its relative path, as the writer typed it.
    static string Nombre(string archivo)
    {
        string rel = Path.GetRelativePath(Environment.CurrentDirectory, archivo);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? archivo : rel.Replace('\\', '/');
    }

    const string NombreAvisos = "AvisosGuion";

    // The report over the story, on the dialogue box's canvas; an empty report takes it away.
    static void MostrarAvisos(IReadOnlyList<string> lineas)
    {
        var caja = OrvaneEngine.controladorDialogos;
        if (!OrvaneEngine.Vivo(caja)) return;
        var lienzo = caja.Node.Parent ?? caja.Node;
        var panel = lienzo.Find(NombreAvisos);
        if (lineas.Count == 0)
        {
            panel?.SetActive(false);
            return;
        }
        if (panel == null)
        {
            panel = Node.Create(NombreAvisos, lienzo);
            panel.AddComponent(new Image { color = new Color(0.05f, 0.05f, 0.08f, 0.88f), raycastTarget = false });
            var texto = Node.Create("Texto", panel);
            // A margin all round, so the report does not touch the edges of the screen.
            texto.Rect.SizeDelta = new System.Numerics.Vector2(-120, -120);
            texto.AddComponent(new Text
            {
                fontSize = 28, wrap = true, color = Color.white, raycastTarget = false,
                font = Resources.HasStore ? Resources.Store.LoadFont("Fonts/DejaVuSans") : null
            });
        }
        panel.SetActive(true);
        panel.SetSiblingIndex(lienzo.ChildCount - 1);
        var t = panel.Find("Texto")!.GetComponent<Text>()!;
        t.text = "El guion no se importa; el capitulo sigue como estaba:\n" + string.Join("\n", lineas.Take(14));
    }

    public void Dispose()
    {
        foreach (var w in vigilantes) w.Dispose();
        vigilantes.Clear();
    }
}
