using System.Globalization;
using System.Text;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;

namespace Orvane.Authoring;

/// <summary>
/// orvane-author import SCRIPT.txt --scene PATH [--content DIR] [--mapeo FILE] [--review]: a writer's
/// script becomes the nodes of a scene. The scene receiving the lines is the node of the document that
/// carries a ScriptImporter, else a new scene after the chapter's last one; a document that does not
/// exist yet becomes a new chapter (its start marker on the first action, listed in the chapter
/// catalogue when it lies under "Capitulos/"). The lines are generated, their commands completed from
/// their words, their character tags resolved against the game scene's cast and stage, every new action
/// takes its save identity and label, and the document is written back. Then the report: one
/// unresolved command per line with the script line it came from, and the expressions the cast lacks.
/// </summary>
public static class ComandoImportar
{
    public static int Ejecutar(Opciones op, TextWriter salida, TextWriter errores)
    {
        string? guion = op.Posicional;
        string? escena = op.Valor("--scene");
        if (guion == null || escena == null) return Fallo(errores, "import: hacen falta el guion y --scene\n" + Comandos.Uso);
        if (!File.Exists(guion)) return Fallo(errores, $"import: no existe el guion {guion}");
        var destino = Destino(escena, op.Valor("--content"));
        if (destino == null) return Fallo(errores, $"import: {escena} no esta dentro de una carpeta de contenido");
        var (raizContenido, archivo, ruta) = destino.Value;

        var almacen = new ResourceStore(raizContenido);
        Resources.Use(almacen);
        var juego = almacen.FileFor("Scenes/" + JuegoSinVentana.EscenaJuego, ".json") == null ? null : almacen.LoadTemplate("Scenes/" + JuegoSinVentana.EscenaJuego);
        if (juego == null) salida.WriteLine($"aviso: sin la escena de juego Scenes/{JuegoSinVentana.EscenaJuego} no se resuelven personajes ni posiciones");

        bool nuevo = !File.Exists(archivo);
        Node? documento = nuevo ? NuevoCapitulo(Path.GetFileNameWithoutExtension(archivo)) : almacen.LoadTemplate(ruta);
        if (documento == null) return Fallo(errores, $"import: {ruta}.json no se carga");

        var mapeador = new ScriptImporterMapeador { archivo = op.Valor("--mapeo") is { } m ? Path.GetFullPath(m) : null };
        if (!File.Exists(mapeador.Archivo)) salida.WriteLine($"aviso: no hay archivo de alias {mapeador.Archivo}; las formas cortas no se expanden");

        var importador = documento.GetComponentInChildren<ScriptImporter>();
        bool temporal = importador == null;
        importador ??= NuevaEscena(documento).AddComponent<ScriptImporter>();
        var receptor = importador.Node;

        // The script as the writer saved it: a byte-order mark and Windows line ends are fine.
        importador.script = File.ReadAllText(guion, Encoding.UTF8).Replace("\r\n", "\n");
        var generados = importador.GenerarEngine(mapeador);
        var lineas = new Dictionary<Node, int>();
        for (int i = 0; i < generados.Count; i++) lineas[generados[i]] = i + 1;

        var incompletos = importador.CompletarComandos();
        importador.AutoCompletar(juego?.GetComponentInChildren<AdministradorPersonajes>(), juego?.GetComponentInChildren<ControladorPersonaje>());
        var quedan = generados.Where(n => !n.IsDestroyed).ToList();

        string? codigo = null;
        if (nuevo)
        {
            codigo = Path.GetFileNameWithoutExtension(archivo).ToUpperInvariant();
            var primera = quedan.FirstOrDefault(n => n.GetComponent<IAccion>() != null);
            if (primera != null) primera.AddComponent(new RegistroInicioCapitulo { NombreCapitulo = codigo });
        }

        // Every new action takes its save identity and its label, as the authoring tools would give them.
        if (!File.Exists(Path.Combine(OrvaneEngine.CarpetaAutoria, ArchivoAcciones)) || !File.Exists(Path.Combine(OrvaneEngine.CarpetaAutoria, ArchivoTextos)))
            CargarCapitulos(almacen);
        int asignadas;
        try
        {
            asignadas = Identidades(quedan);
            foreach (var n in quedan) Autoria.Refrescar(n);
            // Once more, so a jump is named after a label that was renamed after it.
            foreach (var n in quedan) Autoria.Refrescar(n);
        }
        catch (ContadorAutoriaException e)
        {
            return Fallo(errores, "import: " + e.Message + "; el documento no se escribe");
        }

        string revision = "";
        if (op.Marca("--review"))
        {
            importador.CheckEntradaSalida();
            revision = importador.scriptResult;
        }
        if (temporal) Node.DestroyComponent(importador);
        DocumentWriter.WriteFile(documento, archivo);
        almacen.Forget(ruta);

        salida.WriteLine($"{ruta}.json: {generados.Count} lineas, {quedan.Count} nodos en {Revision.Ruta(receptor)} ({generados.Count - quedan.Count} lineas vacias quitadas), {asignadas} identidades asignadas");
        if (codigo != null) salida.WriteLine(Catalogar(almacen, ruta, codigo, quedan));

        Informe(importador, lineas, incompletos, salida);
        if (op.Marca("--review"))
        {
            salida.WriteLine("revision (entradas, salidas y etiquetas):");
            foreach (var l in revision.Split('\n', StringSplitOptions.RemoveEmptyEntries)) salida.WriteLine("  " + l);
        }
        return 0;
    }

    const string ArchivoAcciones = "InstanciaObjeto.txt", ArchivoTextos = "InstanciaTexto.txt";

    /// <summary>
    /// Give the new actions their save identities (and dialogue lines their text ids) in one go: the
    /// registry's counter hands out the first, the others follow it in node order, and the counter file is
    /// written once with the next id, as if they had been taken one by one. Returns how many actions got one.
    /// </summary>
    static int Identidades(List<Node> nodos)
    {
        var acciones = new List<(IAccion Accion, FieldSlot Campo)>();
        var textos = new List<CambiarTexto>();
        foreach (var n in nodos)
            foreach (var a in n.GetComponentsInChildren<IAccion>(includeInactive: true))
            {
                if (a is CambiarTexto t && t.id == -1) textos.Add(t);
                if (a.GetInstancia() != -1 || FieldPlan.Find(a.GetType(), "InstanciaID") is not { } campo || campo.Type != typeof(int)) continue;
                // A type that holds the field without reporting it (an expression change) has no save identity.
                campo.Set(a, 0);
                bool reporta = a.GetInstancia() == 0;
                campo.Set(a, -1);
                if (reporta) acciones.Add((a, campo));
            }
        if (acciones.Count > 0)
        {
            int primero = Reservar(() => OrvaneEngine.InstanciaID, ArchivoAcciones, acciones.Count);
            for (int i = 0; i < acciones.Count; i++) acciones[i].Campo.Set(acciones[i].Accion, primero + i);
        }
        if (textos.Count > 0)
        {
            int primero = Reservar(() => OrvaneEngine.InstanciaIDTexto, ArchivoTextos, textos.Count);
            for (int i = 0; i < textos.Count; i++) textos[i].id = primero + i;
        }
        return acciones.Count;
    }

    // The first of n consecutive ids; the counter file then holds the one after the last.
    static int Reservar(Func<int> siguiente, string archivo, int n)
    {
        int primero = siguiente();
        if (primero > int.MaxValue - n) throw new ContadorAutoriaException($"Contador {archivo}: no quedan {n} ids despues de {primero}");
        AtomicFile.Write(Path.Combine(OrvaneEngine.CarpetaAutoria, archivo), Encoding.ASCII.GetBytes((primero + n).ToString(CultureInfo.InvariantCulture)));
        return primero;
    }

    static int Fallo(TextWriter errores, string mensaje)
    {
        errores.WriteLine(mensaje);
        return 1;
    }

    /// <summary>
    /// The content folder, the file and the content path of PATH: a .json file (inside --content, else the
    /// nearest folder named "content" above it) or a content path inside --content or the project's content.
    /// </summary>
    static (string Raiz, string Archivo, string Ruta)? Destino(string escena, string? contenido)
    {
        string archivo, raiz;
        if (escena.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            archivo = Path.GetFullPath(escena);
            string? r = contenido;
            for (var d = new DirectoryInfo(Path.GetDirectoryName(archivo)!); r == null && d != null; d = d.Parent)
                if (d.Name == "content") r = d.FullName;
            if (r == null) return null;
            raiz = Path.GetFullPath(r);
        }
        else
        {
            raiz = Path.GetFullPath(contenido ?? Resources.FindContentRoot());
            archivo = Path.GetFullPath(Path.Combine(raiz, escena.Replace('\\', '/').Trim('/') + ".json"));
        }
        string rel = Path.GetRelativePath(raiz, archivo).Replace('\\', '/');
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        return (raiz, archivo, rel[..^".json".Length]);
    }

    static Node NuevoCapitulo(string nombre)
    {
        var raiz = Node.CreateTemplate(nombre);
        raiz.AddComponent<Capitulo>();
        return raiz;
    }

    // A script is a scene of its own, after the chapter's last.
    static Node NuevaEscena(Node documento)
    {
        int n = documento.GetComponentsInChildren<Escena>(includeInactive: true).Count + 1;
        string nombre = "Escena" + n;
        while (documento.Find(nombre) != null) nombre = "Escena" + ++n;
        var escena = Node.CreateTemplate(nombre, documento);
        escena.AddComponent<Escena>();
        return escena;
    }

    // Without counter files the next ids come after the largest loaded: load the whole project first.
    static void CargarCapitulos(ResourceStore almacen)
    {
        string carpeta = Path.Combine(almacen.Root, "Capitulos");
        if (!Directory.Exists(carpeta)) return;
        foreach (var f in Directory.EnumerateFiles(carpeta, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(almacen.Root, f).Replace('\\', '/')[..^".json".Length];
            if (rel == Revision.Catalogo) continue;
            almacen.LoadTemplate(rel);
        }
    }

    // A new chapter under "Capitulos/" is listed in the catalogue, so it can be played at once.
    static string Catalogar(ResourceStore almacen, string ruta, string codigo, List<Node> quedan)
    {
        var inicio = quedan.FirstOrDefault(n => n.GetComponent<RegistroInicioCapitulo>() != null);
        string empieza = inicio == null ? "sin inicio (ninguna linea tiene accion)" : "empieza en " + Revision.Ruta(inicio);
        if (!ruta.StartsWith(ListadorDeCapitulos.Carpeta, StringComparison.Ordinal))
            return $"capitulo nuevo {codigo}, {empieza}; no esta bajo {ListadorDeCapitulos.Carpeta}: anadelo al catalogo a mano";
        string recurso = ruta[ListadorDeCapitulos.Carpeta.Length..];
        var listador = almacen.FileFor(Revision.Catalogo, ".json") == null ? new ListadorDeCapitulos() : almacen.LoadDataAsset<ListadorDeCapitulos>(Revision.Catalogo);
        if (listador == null) return $"capitulo nuevo {codigo}, {empieza}; el catalogo {Revision.Catalogo} no se carga: anadelo a mano";
        if (listador.listaCapitulos.Exists(i => i.idResource == recurso))
            return $"capitulo nuevo {codigo}, {empieza}; ya estaba en el catalogo";
        listador.listaCapitulos.Add(new ListadorDeCapitulos.Item { idResource = recurso, idCapitulo = codigo });
        AtomicFile.Write(Path.Combine(almacen.Root, Revision.Catalogo + ".json"), new UTF8Encoding(false).GetBytes(DocumentWriter.WriteAsset(listador)));
        almacen.Forget(Revision.Catalogo);
        return $"capitulo nuevo {codigo} en el catalogo {Revision.Catalogo}, {empieza}";
    }

    static void Informe(ScriptImporter importador, Dictionary<Node, int> lineas, List<ScriptImporter.ComandoIncompleto> incompletos, TextWriter salida)
    {
        string Linea(Node n) => lineas.TryGetValue(n, out int l) ? "linea " + l : Revision.Ruta(n);
        var motivos = new Dictionary<Node, string>();
        foreach (var c in incompletos) motivos.TryAdd(c.Nodo, c.Motivo);
        var sinResolver = importador.Pendientes.Where(p => !p.Expresion).ToList();
        var faltan = importador.Pendientes.Where(p => p.Expresion).Select(p => p.Texto).Distinct().ToList();
        if (sinResolver.Count == 0) salida.WriteLine("sin resolver: nada");
        else
        {
            salida.WriteLine($"sin resolver ({sinResolver.Count}):");
            foreach (var p in sinResolver)
                salida.WriteLine($"  {Linea(p.Nodo)}: {p.Texto}" + (motivos.TryGetValue(p.Nodo, out var m) ? " (" + m + ")" : ""));
        }
        if (faltan.Count > 0)
        {
            salida.WriteLine($"expresiones que faltan ({faltan.Count}):");
            foreach (var f in faltan) salida.WriteLine("  " + f);
        }
    }
}
