/*
 * Turns one chapter of the story into an SVG flow graph and prints a one-line count of its boxes,
 * arrows and dead ends. The command checks its options, then has the map built in a fixed order:
 * script lines are read, actions are cut into boxes, boxes are joined by arrows, coverage and
 * reachability are marked, and rows and columns are assigned. Each stage reads what the earlier
 * ones left in the shared box list, arrow list and action-to-box index, so the stages cannot be
 * swapped. Drawing comes last and only reads that state.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;
using Orvane.Game.Gallery;

namespace Orvane.Authoring;

/// <summary>
/// orvane-author map --chapter CODE [--content DIR] [--out FILE.svg] [--runs N]: the chapter's flow as a
/// picture a browser opens. Each box is a stretch of the story that is read straight through (it starts at
/// a scene, a label or after a branch, and ends where the story branches, jumps or leaves), named by its
/// label and its script lines; arrows are the ways on (next, jump, menu option with its caption, either
/// side of a condition, each language). Boxes are coloured by what coverage reached: green all, amber
/// part, red nothing; a box the walk of every way cannot reach is dashed, and one the story cannot leave
/// (no next step, no jump, not back to the title) is marked as a dead end.
/// </summary>
public static class ComandoMapa
{
    /// <summary>
    /// Returns 0 once the file is written and 1 for a bad option or a map that cannot be built,
    /// with the reason on errores.
    /// </summary>
    public static int Ejecutar(Opciones op, TextWriter salida, TextWriter errores)
    {
        string contenido = op.Valor("--content") ?? Resources.FindContentRoot();
        string? codigo = op.Valor("--chapter");
        if (codigo == null) return Fallo(errores, "map: hace falta --chapter\n" + Comandos.Uso);
        if (!Directory.Exists(contenido)) return Fallo(errores, $"map: no existe la carpeta {contenido}");
        int? recorridos = null;
        if (op.Valor("--runs") is { } r)
        {
            // NumberStyles.None takes digits only, so "12" passes while "+5", " 5" and "1,000" are
            // refused; "0" parses but fails the n < 1 test. Without --runs the null goes through
            // and the choice is left to Cobertura.Medir.
            if (!int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return Fallo(errores, $"map: --runs \"{r}\" no es un numero de recorridos");
            recorridos = n;
        }
        Mapa mapa;
        // Only InvalidOperationException, which Hacer throws for a catalogue, chapter or document
        // it cannot load, becomes a message; other exceptions propagate to the caller.
        try { mapa = Mapa.Hacer(contenido, codigo, recorridos); }
        catch (InvalidOperationException e) { return Fallo(errores, "map: " + e.Message); }
        // Without --out, code "CAP1" gives cap1.svg in the current directory. An existing file of
        // that name is overwritten.
        string archivo = op.Valor("--out") ?? codigo.ToLowerInvariant() + ".svg";
        File.WriteAllText(archivo, mapa.Svg(), new UTF8Encoding(false));
        // External boxes hold no actions, so their Alcanzadas stays 0; they are left out here or
        // they would be counted as never reached.
        salida.WriteLine($"{archivo}: {mapa.Bloques.Count(b => !b.Externo)} cajas, {mapa.Flechas.Count} flechas; {mapa.Bloques.Count(b => !b.Externo && b.Alcanzadas == 0)} nunca alcanzadas, {mapa.Bloques.Count(b => !b.Externo && !b.Alcanzable)} inalcanzables, {mapa.Bloques.Count(b => b.SinSalida)} sin salida");
        return 0;
    }

    static int Fallo(TextWriter errores, string mensaje)
    {
        errores.WriteLine(mensaje);
        return 1;
    }
}

/// <summary>The boxes and arrows of a chapter's map.</summary>
public sealed class Mapa
{
    public sealed class Bloque
    {
        /// <summary>
        /// Equals the box's index in Bloques. Arrows store it and Svg indexes the list with it, so
        /// boxes may only be appended, never removed or reordered.
        /// </summary>
        public int Id;
        public string Titulo = "";
        public string Lineas = "";
        /// <summary>
        /// How the stretch ends, for the box's last text line; stays empty when it simply runs on
        /// into the next box.
        /// </summary>
        public string Final = "";
        public readonly List<IAccion> Acciones = new();
        /// <summary>
        /// How many of Acciones the measured runs executed. Alcanzable, in contrast, comes from the
        /// static walk of the ways, so a box can be reachable and still have 0 here.
        /// </summary>
        public int Alcanzadas;
        public bool Alcanzable, SinSalida;
        /// <summary>A place outside the chapter's story: the title screen, another chapter.</summary>
        public bool Externo;
        public int Fila, Columna;
    }

    /// <summary>
    /// Desde and Hasta are Bloque.Id values; an empty Texto draws no caption.
    /// </summary>
    public sealed record Flecha(int Desde, int Hasta, string Texto);

    public List<Bloque> Bloques { get; } = new();
    public List<Flecha> Flechas { get; } = new();
    public string Codigo { get; private set; } = "";

    /// <summary>
    /// Keyed by reference, so two actions with equal contents still lead each to its own box.
    /// </summary>
    readonly Dictionary<IAccion, Bloque> deAccion = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Script position of a node as "name:line"; nodes without a known line have no entry.
    /// </summary>
    readonly Dictionary<Node, string> lineas = new();

    public static Mapa Hacer(string contenido, string codigo, int? recorridos = null)
    {
        var cobertura = Cobertura.Medir(contenido, codigo, recorridos);
        var almacen = new ResourceStore(contenido);
        Resources.Use(almacen);
        var listador = almacen.LoadDataAsset<ListadorDeCapitulos>(Revision.Catalogo) ?? throw new InvalidOperationException("no se carga el catalogo de capitulos");
        var item = listador.listaCapitulos.Find(i => string.Equals(i.idCapitulo, codigo, StringComparison.OrdinalIgnoreCase)) ?? throw new InvalidOperationException($"el catalogo no tiene el capitulo {codigo}");
        string ruta = ListadorDeCapitulos.Carpeta + item.idResource;
        var raiz = almacen.LoadTemplate(ruta) ?? throw new InvalidOperationException($"{ruta} no se carga");
        var capitulo = raiz.GetComponentInChildren<Capitulo>() ?? throw new InvalidOperationException($"{ruta} no tiene Capitulo");
        capitulo.Recargar();
        // The game scene is optional: if it or its ControladorOpciones is missing, opciones is
        // null and the ElegirRuta boxes get no option arrows.
        var juego = almacen.LoadTemplate("Scenes/" + JuegoSinVentana.EscenaJuego);
        var opciones = juego?.GetComponentInChildren<ControladorOpciones>();

        var m = new Mapa { Codigo = codigo };
        m.LeerLineas(Path.Combine(almacen.Root, ruta + ".json"), raiz);
        m.Partir(capitulo);
        m.Unir(capitulo, opciones);

        // Coverage names actions by their depth-first place in the tree.
        var nodos = new List<Node>();
        // Parent first, then children in order: the root is 0, its first child 1, that child's
        // first child 2. This must stay the same order coverage counts in, or boxes are coloured
        // from other nodes' results.
        void Recoger(Node n) { nodos.Add(n); for (int i = 0; i < n.ChildCount; i++) Recoger(n.GetChild(i)); }
        Recoger(raiz);
        var vistas = new HashSet<(Node, string)>();
        // Only the remainder below 1,000,000 is the place in the tree, so 3,000,012 means node 12.
        // Actions of other documents and places past the end of this tree are skipped. The type
        // name joins the key because one node can carry several components.
        foreach (var a in cobertura.AccionesAlcanzadas)
            if (a.Archivo == ruta + ".json" && a.Nodo % 1_000_000 < nodos.Count) vistas.Add((nodos[a.Nodo % 1_000_000], a.Tipo));
        foreach (var b in m.Bloques) b.Alcanzadas = b.Acciones.Count(a => vistas.Contains((a.GetNodo(), a.GetType().Name)));

        var inicios = raiz.GetComponentsInChildren<RegistroInicioCapitulo>(includeInactive: true)
            .Where(x => string.Equals(x.ResolverNombre(), codigo, StringComparison.OrdinalIgnoreCase)).Select(x => x.Node).ToList();
        var alcanzables = Revision.Alcanzables(capitulo, inicios, opciones);
        // One reachable action is enough to make the whole box reachable.
        foreach (var b in m.Bloques) b.Alcanzable = b.Acciones.Exists(alcanzables.Contains);
        // Start nodes whose action belongs to no box are dropped; if none is left, Disponer starts
        // from box 0.
        m.Disponer(inicios.Select(n => n.GetComponent<IAccion>()).Where(a => a != null && m.deAccion.ContainsKey(a)).Select(a => m.deAccion[a!].Id).ToList());
        return m;
    }

    void LeerLineas(string documento, Node raiz)
    {
        // Without a link document lineas stays empty, and Partir shows node paths in place of
        // script lines.
        var v = VinculoGuion.Leer(documento);
        if (v == null) return;
        foreach (var e in v.Escenas)
        {
            var escena = raiz.Find(e.Escena);
            // A scene changed by hand since its import no longer fits the lines of its link.
            if (escena == null || escena.ChildCount != e.Lineas.Count) continue;
            string guion = Path.GetFileName(e.Guion);
            // Child i of the scene is matched to entry i of the link by position alone, which is
            // why the counts had to agree above. Entries of 0 or less carry no line and are passed
            // over.
            for (int i = 0; i < escena.ChildCount && i < e.Lineas.Count; i++)
                if (e.Lineas[i] > 0) lineas[escena.GetChild(i)] = guion + ":" + e.Lineas[i].ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// The actions that end a box. Each needs its own case in Unir: a type added only here would
    /// fall to the default there and get just the arrow to the next box.
    /// </summary>
    static bool Corta(IAccion a) => a is Saltar or SaltoCondicional or SaltoCondicionalIdioma or ElegirMaximo or ElegirRuta or ElegirRutaDinamica or SaltarACapitulo or CheckDesbloqueo;

    // Stretches of straight reading: a new one at each scene, each label, and after each branch.
    void Partir(Capitulo capitulo)
    {
        foreach (var escena in capitulo.listaEscenas)
        {
            // Reset for each scene, so a box never spans two scenes and a scene without actions
            // makes no box.
            Bloque? actual = null;
            foreach (var a in escena.listaAcciones)
            {
                if (actual == null || a is Label)
                {
                    if (actual != null && actual.Acciones.Count == 0) { }
                    else
                    {
                        // The Id is taken before the Add, which keeps it equal to the index. A box
                        // opened after a branch in mid-scene has the scene's name again, so titles
                        // can repeat.
                        actual = new Bloque { Id = Bloques.Count, Titulo = a is Label l ? "etiqueta " + l.idLabel : escena.Node.Name };
                        Bloques.Add(actual);
                    }
                }
                actual.Acciones.Add(a);
                deAccion[a] = actual;
                // Closed after the action is added, so the branch is the last action of its box,
                // where Unir looks for it. For example text, text, Saltar, text, Label gives three
                // boxes: text-text-Saltar, text, Label.
                if (Corta(a)) actual = null;
            }
        }
        foreach (var b in Bloques)
        {
            var conLinea = b.Acciones.Select(a => lineas.GetValueOrDefault(a.GetNodo())).Where(x => x != null).ToList();
            // First and last known lines in reading order: "g.txt:12" and "g.txt:15" become
            // "g.txt:12 a 15", the second without its file name. With no known line, the path of
            // the first action's node is shown.
            b.Lineas = conLinea.Count == 0 ? Revision.Ruta(b.Acciones[0].GetNodo())
                : conLinea.Count == 1 ? conLinea[0]! : conLinea[0] + " a " + conLinea[^1]![(conLinea[^1]!.LastIndexOf(':') + 1)..];
        }
    }

    readonly Dictionary<string, Bloque> externos = new();

    /// <summary>
    /// One box per title, so ways out with the same title meet in the same box.
    /// </summary>
    Bloque Exterior(string titulo)
    {
        if (externos.TryGetValue(titulo, out var b)) return b;
        b = new Bloque { Id = Bloques.Count, Titulo = titulo, Externo = true, Alcanzable = true, Lineas = "fuera del capitulo" };
        Bloques.Add(b);
        externos[titulo] = b;
        return b;
    }

    void Unir(Capitulo capitulo, ControladorOpciones? opciones)
    {
        // Gives null for a missing node, a node without an action, or an action outside the boxes,
        // and Flecha then draws nothing. The arrow points at the whole box, even when the jump
        // lands in the middle of it.
        Bloque? Destino(Node? n) => n?.GetComponent<IAccion>() is { } a && deAccion.TryGetValue(a, out var b) ? b : null;
        void Flecha(Bloque desde, Bloque? hasta, string texto)
        {
            if (hasta != null) Flechas.Add(new Flecha(desde.Id, hasta.Id, texto));
        }
        // Counted before the loop because Exterior appends to Bloques while it runs. External
        // boxes have no actions, so taking their last one would throw.
        int propios = Bloques.Count;
        for (int k = 0; k < propios; k++)
        {
            var b = Bloques[k];
            var ultima = b.Acciones[^1];
            var escena = ultima.GetNodo().GetComponentInParent<Escena>();
            // The box read next if the story does not jump: that of the following action in the
            // scene or, at the scene's end, of the next scene's first action. It stays null after
            // the last scene, or when the next scene has no actions.
            Bloque? siguiente = null;
            if (escena != null)
            {
                int i = escena.listaAcciones.IndexOf(ultima);
                if (i + 1 < escena.listaAcciones.Count) siguiente = deAccion.GetValueOrDefault(escena.listaAcciones[i + 1]);
                else
                {
                    int e = capitulo.listaEscenas.IndexOf(escena);
                    if (e >= 0 && e + 1 < capitulo.listaEscenas.Count && capitulo.listaEscenas[e + 1].listaAcciones.Count > 0)
                        siguiente = deAccion.GetValueOrDefault(capitulo.listaEscenas[e + 1].listaAcciones[0]);
                }
            }
            switch (ultima)
            {
                case Saltar s:
                    b.Final = "salto";
                    Flecha(b, Destino(s.Accion), "salto");
                    break;
                case SaltoCondicional c:
                    // A non-empty variableValor is shown as the compared value; otherwise the
                    // numeric valor is.
                    string cond = $"{c.variable} {c.condicion} {(string.IsNullOrEmpty(c.variableValor) ? c.valor.ToString(CultureInfo.InvariantCulture) : c.variableValor)}";
                    b.Final = "si " + cond;
                    Flecha(b, Destino(c.SaltarA), "si " + cond);
                    Flecha(b, siguiente, "si no");
                    break;
                // Only the two language targets are drawn; there is no arrow to the next box.
                case SaltoCondicionalIdioma i:
                    b.Final = "segun el idioma";
                    Flecha(b, Destino(i.SaltarAEspañol), "ES");
                    Flecha(b, Destino(i.SaltarAIngles), "EN");
                    break;
                case ElegirMaximo mx:
                    b.Final = "la variable mayor";
                    foreach (var comp in mx.comparaciones ?? Array.Empty<ElegirMaximo.Comparacion>())
                        if (comp != null) Flecha(b, Destino(comp.salto), comp.variable);
                    break;
                case ElegirRutaDinamica d:
                    b.Final = $"menu de {d.listaOpciones.Count} opciones";
                    // The caption number is the position in the list, so a null entry is skipped
                    // but uses up its number: the options around an empty second one read 1) and
                    // 3).
                    for (int o = 0; o < d.listaOpciones.Count; o++)
                        if (d.listaOpciones[o] is { } op) Flecha(b, Destino(op.salto?.Node), $"{o + 1}) {op.textoES}");
                    break;
                case ElegirRuta r:
                    b.Final = "menu " + r.idMenu;
                    // The menu's panel lives in the game scene, not in the chapter, and is found
                    // by idMenu without regard to case. If there is none, the box keeps its "menu"
                    // ending but has no arrows.
                    var panel = opciones?.listaMenus.Find(x => x != null && string.Equals(x.idMenu, r.idMenu, StringComparison.OrdinalIgnoreCase))?.menu;
                    int n = 0;
                    if (panel != null)
                        foreach (var boton in panel.GetComponentsInChildren<Button>(includeInactive: true))
                        {
                            n++;
                            string texto = $"{n}) {TextoBoton(boton.Node)}";
                            var ab = boton.Node.GetComponent<AccionBoton>();
                            // A set SaltarAAccion wins, and idLabel is not tried even if that node
                            // is in no box. Otherwise the first Label of the chapter with that id,
                            // ignoring case and counting inactive nodes, is the target. A null
                            // result sends the arrow to an external box below.
                            var hasta = ab == null ? null : ab.SaltarAAccion != null ? Destino(ab.SaltarAAccion)
                                : string.IsNullOrEmpty(ab.idLabel) ? null : Destino(capitulo.Node.GetComponentsInChildren<Label>(includeInactive: true).FirstOrDefault(l => string.Equals(l.idLabel, ab.idLabel, StringComparison.OrdinalIgnoreCase))?.Node);
                            // An option that leaves the story (to the title, a shop) ends outside the chapter.
                            Flecha(b, hasta ?? Exterior(ab != null && !string.IsNullOrEmpty(ab.idLabel) ? "etiqueta " + ab.idLabel + " (no esta)" : "fuera de la historia"), texto);
                        }
                    break;
                case SaltarACapitulo sc:
                    b.Final = "al capitulo " + sc.codPremio;
                    Flecha(b, Exterior("capitulo " + sc.codPremio), "");
                    break;
                case CheckDesbloqueo cd:
                    b.Final = "compra " + cd.idCompra;
                    Flecha(b, Destino(cd.accion), "comprada");
                    Flecha(b, siguiente, "no");
                    break;
                // The box ended without a branch, either because a Label opens the next one or
                // because its scene ran out. This is the only case that sets SinSalida.
                default:
                    if (siguiente != null) Flecha(b, siguiente, "");
                    else
                    {
                        b.Final = "fin sin salida";
                        b.SinSalida = true;
                    }
                    break;
            }
        }
    }

    // What a menu button says: its own text, else its node name.
    static string TextoBoton(Node boton)
    {
        // Blank texts are passed over, so the order is: first filled Spanish text, first filled
        // plain Text, node name. Inactive children count too.
        foreach (var t in boton.GetComponentsInChildren<TextoLocalizable>(includeInactive: true))
            if (!string.IsNullOrWhiteSpace(t.textoES)) return t.textoES;
        foreach (var t in boton.GetComponentsInChildren<Text>(includeInactive: true))
            if (!string.IsNullOrWhiteSpace(t.text)) return t.text;
        return boton.Name;
    }

    // Rows by the shortest way from the start; boxes nobody reaches go in rows of their own below.
    void Disponer(List<int> inicios)
    {
        var fila = new Dictionary<int, int>();
        var cola = new Queue<int>();
        // Breadth-first walk along the arrows. fila also serves as the visited set: TryAdd
        // succeeds only on the first visit, which is the one with the fewest steps, so loops end.
        // Every start goes in row 0.
        foreach (var i in inicios.DefaultIfEmpty(0)) if (Bloques.Count > 0 && fila.TryAdd(i, 0)) cola.Enqueue(i);
        while (cola.Count > 0)
        {
            int x = cola.Dequeue();
            foreach (var f in Flechas.Where(f => f.Desde == x))
                if (fila.TryAdd(f.Hasta, fila[x] + 1)) cola.Enqueue(f.Hasta);
        }
        int tope = fila.Count == 0 ? 0 : fila.Values.Max() + 1;
        // If the walk filled rows 0 to 3, the first box it missed gets row 4, the next row 5, one
        // box to a row.
        foreach (var b in Bloques) b.Fila = fila.TryGetValue(b.Id, out int r) ? r : tope++;
        // Columns follow the order of Bloques within each row, so no two boxes share a cell.
        foreach (var g in Bloques.GroupBy(b => b.Fila))
        {
            int c = 0;
            foreach (var b in g) b.Columna = c++;
        }
    }

    /// <summary>
    /// Box size and gaps in SVG units: columns repeat every 360 and rows every 154.
    /// </summary>
    const int Ancho = 300, Alto = 84, SeparaX = 60, SeparaY = 70;

    /// <summary>
    /// Cuts before encoding, so an entity such as &amp;amp;amp; is never split. Texts over 46
    /// characters keep 45 and the ellipsis. Free text must pass through here, or a "&lt;" in a
    /// caption would break the XML.
    /// </summary>
    static string X(string s) => WebUtility.HtmlEncode(s.Length > 46 ? s[..45] + "…" : s);

    public string Svg()
    {
        int columnas = Bloques.Count == 0 ? 1 : Bloques.Max(b => b.Columna) + 1;
        int filas = Bloques.Count == 0 ? 1 : Bloques.Max(b => b.Fila) + 1;
        // Two columns and three rows give 2*360+60+200 = 980 by 3*154+70+40 = 572. The extra 200
        // leaves room on the right for loop curves and captions.
        int w = columnas * (Ancho + SeparaX) + SeparaX + 200, h = filas * (Alto + SeparaY) + SeparaY + 40;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" font-family=\"sans-serif\" font-size=\"13\">\n");
        sb.Append("<defs><marker id=\"punta\" viewBox=\"0 0 10 10\" refX=\"10\" refY=\"5\" markerWidth=\"7\" markerHeight=\"7\" orient=\"auto\"><path d=\"M0,0 L10,5 L0,10 z\" fill=\"#555\"/></marker></defs>\n");
        sb.Append(inv, $"<text x=\"{SeparaX}\" y=\"24\" font-size=\"16\" font-weight=\"bold\">{X("Capitulo " + Codigo)}</text>\n");
        sb.Append(inv, $"<text x=\"{SeparaX + 260}\" y=\"24\">verde: alcanzado; ambar: en parte; rojo: nunca; discontinuo: ningun camino llega; borde grueso: sin salida</text>\n");
        (int, int) Centro(Bloque b) => (SeparaX + b.Columna * (Ancho + SeparaX) + Ancho / 2, 40 + SeparaY / 2 + b.Fila * (Alto + SeparaY) + Alto / 2);
        // Arrows are written before the boxes because SVG paints in document order, so a box
        // covers any line that passes behind it.
        foreach (var f in Flechas)
        {
            var (x1, y1) = Centro(Bloques[f.Desde]);
            var (x2, y2) = Centro(Bloques[f.Hasta]);
            // Moves the ends from the centres to the bottom of the source and the top of the
            // target. From row 0 to row 1 that is 117+42 = 159 down to 271-42 = 229, a straight
            // line. Within one row it is 159 to 75, so arrows to the same row or the same box take
            // the curve too.
            y1 += Alto / 2;
            y2 -= Alto / 2;
            if (y2 <= y1)
            {
                // Back up the story (a loop): round the right-hand side.
                int xr = Math.Max(x1, x2) + Ancho / 2 + 20;
                // Taking half the height back off returns both ends to centre height, so the curve
                // leaves and enters by the right-hand sides. In column 0 the centre is x = 210, xr
                // is 380, the control points lie at 420 and the caption at 424.
                sb.Append(inv, $"<path d=\"M{x1 + Ancho / 2},{y1 - Alto / 2} C{xr + 40},{y1 - Alto / 2} {xr + 40},{y2 + Alto / 2} {x2 + Ancho / 2},{y2 + Alto / 2}\" fill=\"none\" stroke=\"#555\" stroke-dasharray=\"2,3\" marker-end=\"url(#punta)\"/>\n");
                if (f.Texto.Length > 0) sb.Append(inv, $"<text x=\"{xr + 44}\" y=\"{(y1 + y2) / 2}\" fill=\"#333\">{X(f.Texto)}</text>\n");
                continue;
            }
            sb.Append(inv, $"<line x1=\"{x1}\" y1=\"{y1}\" x2=\"{x2}\" y2=\"{y2}\" stroke=\"#555\" marker-end=\"url(#punta)\"/>\n");
            if (f.Texto.Length > 0) sb.Append(inv, $"<text x=\"{(x1 + x2) / 2 + 6}\" y=\"{(y1 + y2) / 2}\" fill=\"#333\">{X(f.Texto)}</text>\n");
        }
        foreach (var b in Bloques)
        {
            var (cx, cy) = Centro(b);
            int x = cx - Ancho / 2, y = cy - Alto / 2;
            // Externo is tested first: with 0 actions and 0 reached, an external box would
            // otherwise pass as fully covered and turn green.
            string relleno = b.Externo ? "#e4e4ee" : b.Alcanzadas == b.Acciones.Count ? "#d9f2d9" : b.Alcanzadas > 0 ? "#fbe7b5" : "#f6c6c6";
            string borde = b.SinSalida ? "stroke=\"#a00\" stroke-width=\"4\"" : "stroke=\"#333\" stroke-width=\"1.5\"";
            // Dashes and the thick dead-end border are independent, so a box can show both.
            string guiones = b.Alcanzable ? "" : " stroke-dasharray=\"6,4\"";
            sb.Append(inv, $"<g id=\"caja{b.Id}\"><title>{X(b.Titulo)} ({b.Alcanzadas} de {b.Acciones.Count} acciones alcanzadas)</title>");
            sb.Append(inv, $"<rect x=\"{x}\" y=\"{y}\" width=\"{Ancho}\" height=\"{Alto}\" rx=\"8\" fill=\"{relleno}\" {borde}{guiones}/>");
            sb.Append(inv, $"<text x=\"{x + 10}\" y=\"{y + 20}\" font-weight=\"bold\">{X(b.Titulo)}</text>");
            sb.Append(inv, $"<text x=\"{x + 10}\" y=\"{y + 40}\">{X(b.Lineas)}</text>");
            // The count and the ending are shortened together by X, so a long condition loses its
            // tail here.
            if (!b.Externo) sb.Append(inv, $"<text x=\"{x + 10}\" y=\"{y + 60}\" fill=\"#444\">{X($"{b.Acciones.Count} acciones" + (b.Final.Length > 0 ? "; " + b.Final : ""))}</text>");
            if (!b.Alcanzable || b.SinSalida)
                sb.Append(inv, $"<text x=\"{x + 10}\" y=\"{y + 77}\" fill=\"#a00\">{(b.SinSalida ? "sin salida" : "")}{(!b.Alcanzable && b.SinSalida ? "; " : "")}{(!b.Alcanzable ? "inalcanzable" : "")}</text>");
            sb.Append("</g>\n");
        }
        sb.Append("</svg>\n");
        return sb.ToString();
    }
}
