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
        bool anadir = op.Marca("--append");

        var almacen = new ResourceStore(raizContenido);
        Resources.Use(almacen);
        var juego = almacen.FileFor("Scenes/" + JuegoSinVentana.EscenaJuego, ".json") == null ? null : almacen.LoadTemplate("Scenes/" + JuegoSinVentana.EscenaJuego);
        if (juego == null) salida.WriteLine($"aviso: sin la escena de juego Scenes/{JuegoSinVentana.EscenaJuego} no se resuelven personajes ni posiciones");

        bool nuevo = !File.Exists(archivo);
        // A re-import reads the chapter as written, not a copy an earlier command of this process changed.
        if (!nuevo) almacen.Forget(ruta);
        Node? documento = nuevo ? NuevoCapitulo(Path.GetFileNameWithoutExtension(archivo)) : almacen.LoadTemplate(ruta);
        if (documento == null) return Fallo(errores, $"import: {ruta}.json no se carga");
        string antes = nuevo ? "" : File.ReadAllText(archivo);

        var mapeador = new ScriptImporterMapeador { archivo = op.Valor("--mapeo") is { } m ? Path.GetFullPath(m) : null };
        if (!File.Exists(mapeador.Archivo)) salida.WriteLine($"aviso: no hay archivo de alias {mapeador.Archivo}; las formas cortas no se expanden");

        string proyecto = VinculoGuion.Proyecto(raizContenido);
        string guionCompleto = Path.GetFullPath(guion);
        var vinculo = (nuevo ? null : VinculoGuion.Leer(archivo)) ?? new VinculoGuion();
        var entrada = vinculo.DeGuion(guionCompleto, proyecto);
        Node? escenaVieja = anadir || entrada == null ? null : documento.Find(entrada.Escena);

        // In place, the script's lines are made in a scene of their own and then take the old scene's place.
        var importador = anadir ? documento.GetComponentInChildren<ScriptImporter>() : null;
        bool temporal = importador == null;
        bool enSuSitio = !anadir && !nuevo;
        importador ??= (enSuSitio ? Node.CreateTemplate(EscenaTemporal, documento) : NuevaEscena(documento)).AddComponent<ScriptImporter>();
        var receptor = importador.Node;

        // The script as the writer saved it: a byte-order mark and Windows line ends are fine.
        importador.script = File.ReadAllText(guion, Encoding.UTF8).Replace("\r\n", "\n");
        var generados = importador.GenerarEngine(mapeador);
        var lineas = new Dictionary<Node, int>();
        var tipos = new Dictionary<Node, string>();
        var textosLinea = importador.script.Split('\n');
        for (int i = 0; i < generados.Count; i++)
        {
            lineas[generados[i]] = i + 1;
            tipos[generados[i]] = ScriptImporter.Analizar(textosLinea[i], null).Tipo;
        }

        var incompletos = importador.CompletarComandos();
        // The completion report names a missing expression with its script line; the sprite's own log line would only repeat it.
        Comandos.Callar = t => t.StartsWith("No existe: ", StringComparison.Ordinal);
        try { importador.AutoCompletar(juego?.GetComponentInChildren<AdministradorPersonajes>(), juego?.GetComponentInChildren<ControladorPersonaje>()); }
        finally { Comandos.Callar = null; }
        var quedan = generados.Where(n => !n.IsDestroyed).ToList();

        Reemplazo? reemplazo = null;
        if (enSuSitio)
        {
            if (escenaVieja == null) escenaVieja = EscenaParecida(documento, receptor, quedan, vinculo, salida);
            if (escenaVieja == null)
            {
                // Nothing of the chapter is this script: it goes as a new scene, as with --append.
                var nueva = NuevaEscena(documento);
                foreach (var n in quedan) n.SetParent(nueva);
                Node.DestroyComponent(importador);
                receptor.DestroyNow();
                receptor = nueva;
                temporal = false;
                salida.WriteLine($"ninguna escena de {ruta} viene de este guion: va como escena nueva {nueva.Name}");
            }
            else
            {
                reemplazo = Reemplazar(documento, escenaVieja, receptor, quedan, entrada);
                Node.DestroyComponent(importador);
                receptor.DestroyNow();
                receptor = escenaVieja;
                temporal = false;
            }
        }

        // A trial run (the live reload's) says what the import would report and writes nothing at all.
        if (op.Marca("--dry-run"))
        {
            var reparto0 = juego?.GetComponentInChildren<AdministradorPersonajes>()?.listaPersonajes.Where(p => p != null).Select(p => p.nombre).ToList() ?? new List<string>();
            int bloquean = Informe(importador, lineas, incompletos, reparto0, salida);
            if (reemplazo != null) reemplazo.Informe(salida);
            almacen.Forget(ruta);
            return bloquean > 0 ? 3 : 0;
        }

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
            // Jumps of the rest of the chapter into this scene are named after their (new) targets too.
            if (reemplazo != null) foreach (var n in reemplazo.Reapuntados) Autoria.Refrescar(n);
        }
        catch (ContadorAutoriaException e)
        {
            return Fallo(errores, "import: " + e.Message + "; el documento no se escribe");
        }

        // The review list of the importer, over the script's own nodes wherever they went.
        var revision = new List<string>();
        if (op.Marca("--review"))
            foreach (var n in quedan)
                foreach (var _ in n.GetComponents<IAccion>())
                    if (n.GetComponent<EntrarPersonaje>() != null || n.GetComponent<SalirPersonaje>() != null || n.GetComponent<Label>() != null)
                        revision.Add(n.Name);
        if (temporal) Node.DestroyComponent(importador);

        // The link from every node of the scene to its script line, beside the chapter.
        var escenaGuion = new VinculoGuion.EscenaGuion
        {
            Escena = Revision.Ruta(receptor),
            Guion = VinculoGuion.Nombre(guionCompleto, proyecto),
            Mapeo = op.Valor("--mapeo") is { } alias ? VinculoGuion.Nombre(Path.GetFullPath(alias), proyecto) : "",
        };
        escenaGuion.Narradores.AddRange(importador.Narradores);
        escenaGuion.Retiradas = reemplazo?.Retiradas ?? entrada?.Retiradas ?? new List<VinculoGuion.Retirada>();
        for (int i = 0; i < receptor.ChildCount; i++)
        {
            var hijo = receptor.GetChild(i);
            escenaGuion.Lineas.Add(lineas.GetValueOrDefault(hijo));
            escenaGuion.Tipos.Add(tipos.GetValueOrDefault(hijo, ""));
        }
        vinculo.Escenas.RemoveAll(e => e.Escena == escenaGuion.Escena || string.Equals(VinculoGuion.Completo(e.Guion, proyecto), guionCompleto, StringComparison.Ordinal));
        vinculo.Escenas.Add(escenaGuion);

        // Only what changed is written, so a re-import of an unchanged script leaves every file as it was.
        string texto = DocumentWriter.Write(documento);
        bool escrito = texto != antes;
        if (escrito) AtomicFile.Write(archivo, new UTF8Encoding(false).GetBytes(texto));
        string archivoVinculo = VinculoGuion.ArchivoDe(archivo);
        if (!File.Exists(archivoVinculo) || File.ReadAllText(archivoVinculo) != vinculo.Texto()) VinculoGuion.Escribir(archivo, vinculo);
        almacen.Forget(ruta);

        salida.WriteLine($"{ruta}.json: {generados.Count} lineas, {quedan.Count} nodos en {Revision.Ruta(receptor)} ({generados.Count - quedan.Count} lineas vacias quitadas), {asignadas} identidades asignadas" + (escrito ? "" : "; sin cambios, no se escribe"));
        if (codigo != null) salida.WriteLine(Catalogar(almacen, ruta, codigo, quedan));
        if (reemplazo != null) reemplazo.Informe(salida);

        var reparto = juego?.GetComponentInChildren<AdministradorPersonajes>()?.listaPersonajes.Where(p => p != null).Select(p => p.nombre).ToList() ?? new List<string>();
        _ = Informe(importador, lineas, incompletos, reparto, salida);
        if (op.Marca("--review"))
        {
            salida.WriteLine("revision (entradas, salidas y etiquetas):");
            foreach (var l in revision) salida.WriteLine("  " + l);
        }
        return 0;
    }

    const string EscenaTemporal = "(guion)";

    /// <summary>What a re-import did to the scene it replaced.</summary>
    sealed class Reemplazo
    {
        public int Conservadas, Recuperadas;
        public readonly List<string> Quitadas = new();
        public List<VinculoGuion.Retirada> Retiradas = new();
        public readonly List<Node> Reapuntados = new();

        public void Informe(TextWriter salida)
        {
            salida.WriteLine($"reimportado en su sitio: {Conservadas} acciones conservan su identidad de guardado, {Quitadas.Count} quitadas"
                + (Recuperadas > 0 ? $", {Recuperadas} lineas quitadas antes recuperan la suya" : ""));
            foreach (var q in Quitadas) salida.WriteLine("  quitada: " + q);
        }
    }

    // Without a link, the scene of the chapter that holds most of the script's lines (at least half of
    // them) is the one it came from; a scene another script filled is never it.
    static Node? EscenaParecida(Node documento, Node receptor, List<Node> quedan, VinculoGuion vinculo, TextWriter salida)
    {
        var firmas = quedan.Select(Reimportacion.Firma).ToHashSet();
        var deOtros = vinculo.Escenas.Select(e => e.Escena).ToHashSet();
        Node? mejor = null;
        int mejorCuenta = 0;
        foreach (var e in documento.GetComponentsInChildren<Escena>(includeInactive: true))
        {
            if (e.Node == receptor || deOtros.Contains(Revision.Ruta(e.Node))) continue;
            int cuenta = e.Node.Children.Count(h => firmas.Contains(Reimportacion.Firma(h)));
            if (cuenta > mejorCuenta) (mejor, mejorCuenta) = (e.Node, cuenta);
        }
        if (mejor != null && mejorCuenta * 2 < quedan.Count) mejor = null;
        if (mejor != null) salida.WriteLine($"sin vinculo con el guion: reemplaza {Revision.Ruta(mejor)}, donde estan {mejorCuenta} de sus {quedan.Count} lineas");
        return mejor;
    }

    static Reemplazo Reemplazar(Node documento, Node escenaVieja, Node receptor, List<Node> quedan, VinculoGuion.EscenaGuion? entrada)
    {
        var r = new Reemplazo();
        var viejos = escenaVieja.Children.ToList();
        var pares = Reimportacion.Emparejar(viejos, quedan);
        foreach (var (nuevo, viejo) in pares) Reimportacion.Transferir(viejo, nuevo);

        // The start markers stay with their action; the one on the scene's first action stays on its first action.
        var primeraVieja = viejos.FirstOrDefault(n => n.GetComponent<IAccion>() != null);
        var primeraNueva = quedan.FirstOrDefault(n => n.GetComponent<IAccion>() != null);
        var porViejo = pares.ToDictionary(p => p.Value, p => p.Key);
        foreach (var v in viejos)
            foreach (var marca in v.GetComponents<RegistroInicioCapitulo>())
            {
                var a = v == primeraVieja ? primeraNueva : porViejo.GetValueOrDefault(v) ?? primeraNueva;
                // A script's own [INICIO] has put its marker on the new line already.
                if (a != null && !a.GetComponents<RegistroInicioCapitulo>().Any(m => m.NombreCapitulo == marca.NombreCapitulo))
                    a.AddComponent(new RegistroInicioCapitulo { NombreCapitulo = marca.NombreCapitulo });
            }

        // A line written back as it was before an earlier re-import removed it takes its identities again.
        r.Retiradas = entrada?.Retiradas.ToList() ?? new List<VinculoGuion.Retirada>();
        foreach (var n in quedan)
        {
            if (pares.ContainsKey(n)) continue;
            string firma = Reimportacion.Firma(n);
            int k = r.Retiradas.FindIndex(x => x.Firma == firma);
            if (k < 0) continue;
            var acciones = n.GetComponents<IAccion>();
            foreach (var ra in r.Retiradas[k].Acciones)
            {
                var a = acciones.FirstOrDefault(x => x.GetType().Name == ra.Tipo && x.GetInstancia() == -1);
                if (a == null) continue;
                Reflejo.Campo(a.GetType(), "InstanciaID")?.Set(a, ra.Instancia);
                if (a is CambiarTexto t) t.id = ra.Texto;
            }
            r.Retiradas.RemoveAt(k);
            r.Recuperadas++;
        }

        var lineaVieja = new Dictionary<Node, int>();
        for (int i = 0; i < viejos.Count && entrada != null && i < entrada.Lineas.Count; i++) lineaVieja[viejos[i]] = entrada.Lineas[i];
        foreach (var v in viejos)
        {
            var ids = v.GetComponents<IAccion>().Select(a => a.GetInstancia()).Where(id => id != -1).ToList();
            if (porViejo.ContainsKey(v)) { r.Conservadas += ids.Count; continue; }
            if (ids.Count == 0) continue;
            r.Retiradas.Add(new VinculoGuion.Retirada
            {
                Firma = Reimportacion.Firma(v),
                Acciones = v.GetComponents<IAccion>().Where(a => a.GetInstancia() != -1)
                    .Select(a => new VinculoGuion.AccionRetirada { Tipo = a.GetType().Name, Instancia = a.GetInstancia(), Texto = a is CambiarTexto t ? t.id : -1 }).ToList(),
            });
            string donde = lineaVieja.TryGetValue(v, out int l) && l > 0 ? $"linea {l} del guion anterior, " : "";
            r.Quitadas.Add($"{donde}{v.Name} (identidad {string.Join(", ", ids)}): una partida guardada alli ya no se puede cargar");
        }

        // The new lines take the old scene's place; what pointed at an old node points at its replacement.
        foreach (var n in quedan) n.SetParent(escenaVieja);
        var mapa = new Dictionary<Node, Node>();
        foreach (var (nuevo, viejo) in pares) mapa[viejo] = nuevo;
        foreach (var v in viejos)
        {
            if (mapa.ContainsKey(v)) continue;
            // A removed label: a jump from elsewhere finds the new label of the same name, if there is one.
            if (v.GetComponent<Label>() is { } l && quedan.FirstOrDefault(n => string.Equals(n.GetComponent<Label>()?.idLabel, l.idLabel, StringComparison.OrdinalIgnoreCase)) is { } igual)
                mapa[v] = igual;
        }
        var propios = new HashSet<Node>(quedan);
        propios.UnionWith(viejos);
        propios.Add(receptor);
        foreach (var c in documento.GetComponentsInChildren<Component>(includeInactive: true))
        {
            if (propios.Contains(c.Node)) continue;
            if (Reimportacion.Reapuntar(c, mapa) > 0 && !r.Reapuntados.Contains(c.Node)) r.Reapuntados.Add(c.Node);
        }
        foreach (var v in viejos) v.DestroyNow();
        return r;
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
        // One line more in the catalogue, the rest of its text as it was.
        string archivoCatalogo = Path.Combine(almacen.Root, Revision.Catalogo + ".json");
        string entrada = $"{{ \"idResource\": {Reflejo.Json(recurso)}, \"idCapitulo\": {Reflejo.Json(codigo)} }}";
        string? editado = File.Exists(archivoCatalogo) ? EdicionTexto.AnadirALista(File.ReadAllText(archivoCatalogo), "listaCapitulos", new[] { entrada }) : null;
        AtomicFile.Write(archivoCatalogo, new UTF8Encoding(false).GetBytes(editado ?? DocumentWriter.WriteAsset(listador)));
        almacen.Forget(Revision.Catalogo);
        return $"capitulo nuevo {codigo} en el catalogo {Revision.Catalogo}, {empieza}";
    }

    // The report; returns how many of its lines say something is wrong (a reason, or a missing expression).
    static int Informe(ScriptImporter importador, Dictionary<Node, int> lineas, List<ScriptImporter.ComandoIncompleto> incompletos, List<string> reparto, TextWriter salida)
    {
        string Linea(Node n) => lineas.TryGetValue(n, out int l) ? "linea " + l : Revision.Ruta(n);
        var motivos = new Dictionary<Node, string>();
        foreach (var c in incompletos) motivos.TryAdd(c.Nodo, c.Motivo);
        foreach (var p in importador.Pendientes)
            if (!p.Expresion && !motivos.ContainsKey(p.Nodo) && ScriptImporter.Diagnosticar(p.Texto, reparto) is { } d) motivos[p.Nodo] = d;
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
        return sinResolver.Count(p => motivos.ContainsKey(p.Nodo)) + faltan.Count;
    }
}
