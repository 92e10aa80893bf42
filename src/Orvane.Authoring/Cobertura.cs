using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online;

namespace Orvane.Authoring;

/// <summary>
/// Which parts of a chapter a player can actually see: the chapter is played headless from its start,
/// tapping through, once per combination of menu choices (or a number of random playthroughs when there
/// are too many), in each language, and every action the runner executes is counted. Each language is
/// played twice: as a player who owns nothing, and as one who buys (every paid scene of the chapter owned,
/// and a bad ending's skip offer taken as an accepted skip takes it), so what only buyers see is counted too.
/// </summary>
public sealed class Cobertura
{
    /// <summary>Above this many playthroughs per language the combinations are sampled instead.</summary>
    public const int MaxCombinaciones = 1000;

    /// <summary>Random playthroughs per language when the combinations are too many and none were asked for.</summary>
    public const int RecorridosAlAzar = 200;

    /// <summary>Choices in one playthrough before it is ended (a playthrough also ends when it comes back to a menu it has answered).</summary>
    public const int MaxElecciones = 64;

    /// <summary>Taps (or tenths of a second while the story is busy) without anything new before a playthrough is taken as stuck.</summary>
    public const int MaxSinNovedad = 600;

    /// <summary>How a playthrough ended.</summary>
    public enum Final { Titulo, OtroCapitulo, Atascado, Bucle }

    /// <summary>One action (or scene) of the chapter's template, as a writer finds it; <paramref name="Nodo"/> tells apart nodes of the same path.</summary>
    /// <param name="Guion">"script:line" of the script line the node came from, for an imported chapter.</param>
    public sealed record Accion(string Archivo, string Ruta, string Tipo, int Nodo, string? Guion = null)
    {
        public override string ToString() => (Guion == null ? "" : Guion + ": ") + $"{Archivo}: {Ruta}: {Tipo}";
    }

    public sealed class Resultado
    {
        public required string Codigo { get; init; }
        public required IReadOnlyList<string> Idiomas { get; init; }
        public bool AlAzar { get; set; }
        public int Recorridos { get; set; }
        /// <summary>Of <see cref="Recorridos"/>, those played as a player who buys.</summary>
        public int RecorridosConCompras { get; set; }
        /// <summary>Paid scene code -> buying playthroughs that went through its gate because it was owned.</summary>
        public SortedDictionary<string, int> Compradas { get; } = new(StringComparer.Ordinal);
        /// <summary>Buying playthroughs that took a bad ending's skip.</summary>
        public int FinalesSaltados { get; set; }
        /// <summary>Actions reached by the playthroughs that bought nothing.</summary>
        public HashSet<Accion> AlcanzadasSinCompras { get; } = new();
        public Dictionary<Final, int> Finales { get; } = new();
        public List<Accion> Acciones { get; } = new();
        public List<Accion> Escenas { get; } = new();
        public HashSet<Accion> AccionesAlcanzadas { get; } = new();
        public HashSet<Accion> EscenasAlcanzadas { get; } = new();
    }

    readonly JuegoSinVentana juego;
    readonly string codigo;
    readonly List<(Node Plantilla, string Archivo, List<Node> Nodos)> arboles = new();
    readonly Dictionary<(int, int, string), Accion> porClave = new();
    readonly List<(Accion Escena, List<(int, int, string)> Claves)> escenas = new();
    readonly Resultado resultado;

    // The playthrough under way.
    readonly HashSet<(int, int, string)> vistasAhora = new();
    readonly HashSet<string> compradasAhora = new(StringComparer.Ordinal);
    bool novedad, enCurso, compras;
    int lineas;

    Cobertura(JuegoSinVentana juego, string codigo, IReadOnlyList<string> idiomas)
    {
        this.juego = juego;
        this.codigo = codigo;
        resultado = new Resultado { Codigo = codigo, Idiomas = idiomas };
    }

    /// <summary>
    /// Play chapter <paramref name="codigo"/> of the content folder: every combination of choices, or
    /// <paramref name="recorridos"/> random playthroughs (per language) when given or when the combinations
    /// are too many. Throws <see cref="InvalidOperationException"/> when the chapter cannot be played.
    /// </summary>
    public static Resultado Medir(string contenido, string codigo, int? recorridos = null, IReadOnlyList<string>? idiomas = null, int semilla = 1)
    {
        idiomas ??= new[] { "ES", "EN" };
        using var juego = new JuegoSinVentana(contenido);
        var c = new Cobertura(juego, codigo, idiomas);
        c.Indexar();
        Action<string> oyente = c.Oir;
        Transcripcion.Linea += oyente;
        try
        {
            foreach (var idioma in idiomas)
                foreach (bool compras in new[] { false, true })
                {
                    c.compras = compras;
                    var antes = compras ? c.Poseer() : null;
                    try
                    {
                        if (recorridos == null && c.Todas(idioma)) continue;
                        c.resultado.AlAzar = true;
                        var azar = new Random(semilla);
                        for (int i = 0; i < (recorridos ?? RecorridosAlAzar); i++) c.Jugar(idioma, new List<int>(), azar, null);
                    }
                    finally
                    {
                        if (antes != null) OrvaneEngine.escenasDesbloqueables?.Desbloquear(antes);
                    }
                }
        }
        finally
        {
            Transcripcion.Linea -= oyente;
        }
        foreach (var (escena, claves) in c.escenas)
            if (claves.Exists(k => c.porClave.TryGetValue(k, out var a) && c.resultado.AccionesAlcanzadas.Contains(a))) c.resultado.EscenasAlcanzadas.Add(escena);
        return c.resultado;
    }

    // The buyer owns every paid scene of the chapter, as the owned list a purchase brings back would say;
    // the list held before is returned, to be given back after the buying playthroughs.
    string[] Poseer()
    {
        var lista = OrvaneEngine.escenasDesbloqueables ?? throw new InvalidOperationException("la escena de juego no tiene EscenasDesbloqueables");
        var antes = lista.ListaDesbloqueados.ToArray();
        var pagas = arboles.SelectMany(a => a.Plantilla.GetComponentsInChildren<DesbloqueoDinamico>(includeInactive: true))
            .Select(d => d.codigoDesbloqueo).Where(k => k.Length > 0);
        lista.Desbloquear(antes.Concat(pagas).Distinct(StringComparer.OrdinalIgnoreCase).ToArray());
        return antes;
    }

    // The chapter's templates, each node numbered in depth-first order, with its actions and scenes.
    void Indexar()
    {
        var listador = OrvaneEngine.listadorCapitulos ?? throw new InvalidOperationException("la escena de juego no tiene catalogo de capitulos");
        foreach (var item in listador.listaCapitulos)
        {
            if (!string.Equals(item.idCapitulo, codigo, StringComparison.OrdinalIgnoreCase)) continue;
            string ruta = ListadorDeCapitulos.Carpeta + item.idResource;
            var t = juego.Juego.Store!.LoadTemplate(ruta) ?? throw new InvalidOperationException($"{ruta} no se carga");
            var nodos = new List<Node>();
            Recoger(t, nodos);
            var lineas = LineasGuion(Path.Combine(juego.Juego.Store!.Root, ruta + ".json"), t);
            int k = arboles.Count;
            arboles.Add((t, ruta + ".json", nodos));
            for (int i = 0; i < nodos.Count; i++)
                foreach (var a in nodos[i].GetComponents<IAccion>())
                {
                    var clave = (k, i, a.GetType().Name);
                    if (porClave.ContainsKey(clave)) continue;
                    var accion = new Accion(ruta + ".json", Revision.Ruta(nodos[i]), a.GetType().Name, k * 1_000_000 + i, lineas.GetValueOrDefault(nodos[i]));
                    porClave[clave] = accion;
                    resultado.Acciones.Add(accion);
                }
            var indice = new Dictionary<Node, int>();
            for (int i = 0; i < nodos.Count; i++) indice[nodos[i]] = i;
            var cap = t.GetComponentInChildren<Capitulo>();
            cap?.Recargar();
            foreach (var e in cap?.listaEscenas ?? new List<Escena>())
            {
                var escena = new Accion(ruta + ".json", Revision.Ruta(e.Node), nameof(Escena), k * 1_000_000 + indice[e.Node]);
                resultado.Escenas.Add(escena);
                escenas.Add((escena, e.listaAcciones.Select(a => (k, indice[a.GetNodo()], a.GetType().Name)).ToList()));
            }
        }
        if (arboles.Count == 0) throw new InvalidOperationException($"el catalogo no tiene el capitulo {codigo}");
    }

    // The script line of each node of the scenes an import filled, when the link still fits them.
    static Dictionary<Node, string> LineasGuion(string documento, Node raiz)
    {
        var d = new Dictionary<Node, string>();
        var v = Orvane.Game.Engine.Importer.VinculoGuion.Leer(documento);
        foreach (var e in v?.Escenas ?? new())
        {
            var escena = raiz.Find(e.Escena);
            if (escena == null || escena.ChildCount != e.Lineas.Count) continue;
            for (int i = 0; i < escena.ChildCount; i++)
                if (e.Lineas[i] > 0) d[escena.GetChild(i)] = e.Guion.Replace('\\', '/') + ":" + e.Lineas[i];
        }
        return d;
    }

    static void Recoger(Node n, List<Node> nodos)
    {
        nodos.Add(n);
        for (int i = 0; i < n.ChildCount; i++) Recoger(n.GetChild(i), nodos);
    }

    // Every combination, depth first; false when there are too many to play them all.
    bool Todas(string idioma)
    {
        var pendientes = new Stack<List<int>>();
        pendientes.Push(new List<int>());
        int jugados = 0;
        while (pendientes.Count > 0)
        {
            if (jugados++ >= MaxCombinaciones) return false;
            Jugar(idioma, pendientes.Pop(), null, pendientes);
        }
        return true;
    }

    /// <summary>
    /// One playthrough: the choices of <paramref name="prefijo"/> first; at each later menu the first option
    /// (its siblings go to <paramref name="otras"/>) or, with <paramref name="azar"/>, a random one.
    /// </summary>
    void Jugar(string idioma, List<int> prefijo, Random? azar, Stack<List<int>>? otras)
    {
        var motor = juego.Motor!;
        var opciones = OrvaneEngine.controladorOpciones ?? throw new InvalidOperationException("la escena de juego no tiene ControladorOpciones");
        motor.SetLocale(idioma);
        AdministradorEngine.RefreshLanguage();
        enCurso = false;
        vistasAhora.Clear();
        compradasAhora.Clear();
        bool saltado = false;
        if (!motor.InicializarEngine(codigo)) throw new InvalidOperationException($"el capitulo {codigo} no tiene inicio");
        // Numbered node names make each transcript line name exactly one node of the template.
        var raiz = motor.raizJuego!;
        var instancias = new List<Node>();
        for (int k = 0; k < raiz.ChildCount && k < arboles.Count; k++)
        {
            var nodos = new List<Node>();
            instancias.Add(raiz.GetChild(k));
            Recoger(raiz.GetChild(k), nodos);
            for (int i = 0; i < nodos.Count; i++) nodos[i].Name = $"c{k}n{i}";
        }
        enCurso = true;
        motor.SetIniciarEngine(true);
        juego.Cuadros(1);

        var elecciones = new List<int>();
        var menus = new HashSet<IAccion>(ReferenceEqualityComparer.Instance);
        IAccion? respondido = null;
        int lineasAlElegir = -1;
        int sinNovedad = 0;
        Final final;
        while (true)
        {
            // A chapter jump, to this chapter or another, replaces the tree that was being played.
            if (instancias.Exists(x => x.IsDestroyed)) { final = Final.OtroCapitulo; break; }
            if (!motor.engineIniciado) { final = Final.Titulo; break; }
            novedad = false;
            var abiertas = Opciones(opciones);
            if (abiertas.Count > 0)
            {
                // The option chosen did nothing here (it needs the server or coins): this way cannot go on.
                if (ReferenceEquals(motor.accion, respondido) && lineas == lineasAlElegir) { final = Final.Atascado; break; }
                // Back at a menu already answered: the loop has been walked once, which is all it can show.
                if (elecciones.Count >= MaxElecciones || motor.accion != null && !menus.Add(motor.accion)) { final = Final.Bucle; break; }
                int n = abiertas.Count, c;
                if (elecciones.Count < prefijo.Count) c = Math.Min(prefijo[elecciones.Count], n);
                else if (azar != null) c = azar.Next(1, n + 1);
                else
                {
                    c = 1;
                    for (int otra = n; otra >= 2; otra--) otras?.Push(new List<int>(elecciones) { otra });
                }
                elecciones.Add(c);
                respondido = motor.accion;
                lineasAlElegir = lineas;
                // A buyer takes the skip: what the game does once the server accepts it.
                if (compras && Oferta(abiertas[c - 1]) is { } oferta)
                {
                    oferta.Saltar();
                    saltado = true;
                }
                else abiertas[c - 1].Press();
                juego.Cuadros(1);
                sinNovedad = 0;
                continue;
            }
            if (motor.ejecutando) juego.Esperar(0.1f);
            else juego.Tap();
            sinNovedad = novedad ? 0 : sinNovedad + 1;
            if (sinNovedad > MaxSinNovedad) { final = Final.Atascado; break; }
        }
        enCurso = false;
        resultado.Recorridos++;
        if (compras)
        {
            resultado.RecorridosConCompras++;
            if (saltado) resultado.FinalesSaltados++;
            foreach (var k in compradasAhora) resultado.Compradas[k] = resultado.Compradas.GetValueOrDefault(k) + 1;
        }
        resultado.Finales[final] = resultado.Finales.GetValueOrDefault(final) + 1;
        // Leave the stage clean for the next playthrough.
        motor.InicializarEngine(AdministradorEngine.SinCapitulo);
    }

    // What the player can press: the open menu's options, or the buttons of the unlock panel of a paid scene.
    static List<Button> Opciones(ControladorOpciones opciones)
    {
        var lista = opciones.OpcionesAbiertas();
        var panel = opciones.desbloqueoDinamico;
        if (panel != null && !panel.IsDestroyed && panel.Node.ActiveInHierarchy)
            foreach (var b in panel.Node.GetComponentsInChildren<Button>(includeInactive: false))
                if (b.IsInteractable()) lista.Add(b);
        return lista;
    }

    // The skip offer of a bad ending, when the button is its skip.
    static SaltearFinalMalo? Oferta(Button boton)
    {
        foreach (var llamada in boton.onClick.calls)
            if (llamada.component == nameof(SaltearFinalMalo) && llamada.method == nameof(SaltearFinalMalo.ElegirSaltearFinal))
                return llamada.target?.GetComponent<SaltearFinalMalo>() ?? boton.Node.GetComponentInParent<SaltearFinalMalo>();
        return null;
    }

    void Oir(string linea)
    {
        if (!enCurso) return;
        lineas++;
        var partes = linea.Split(" | ");
        if (partes.Length < 2) return;
        string nodo = partes[1][(partes[1].LastIndexOf('/') + 1)..];
        int n = nodo.IndexOf('n');
        if (nodo.Length < 4 || nodo[0] != 'c' || n < 2) return;
        if (!int.TryParse(nodo.AsSpan(1, n - 1), out int k) || !int.TryParse(nodo.AsSpan(n + 1), out int i)) return;
        var clave = (k, i, partes[0]);
        if (!porClave.TryGetValue(clave, out var accion)) return;
        if (vistasAhora.Add(clave)) novedad = true;
        resultado.AccionesAlcanzadas.Add(accion);
        if (!compras) resultado.AlcanzadasSinCompras.Add(accion);
        // A paid gate the buyer went through because the scene is owned (a free one says "(gratis)").
        else if (accion.Tipo == nameof(DesbloqueoDinamico) && partes.Length > 2 && partes[2].Split("; ")[0] is var nota
            && nota.StartsWith("escena ", StringComparison.Ordinal) && nota.EndsWith(": pasa", StringComparison.Ordinal))
            compradasAhora.Add(nota["escena ".Length..^": pasa".Length]);
    }
}
