using Orvane.Core.Nodes;
using Orvane.Game.Audio;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;
using Orvane.Game.Gallery;

namespace Orvane.Authoring;

public sealed partial class Revision
{
    // Script line of every node that came from a script ("docs/x/Vigilia.txt:12"), and the scene entry it came from.
    readonly Dictionary<Node, (string Linea, VinculoGuion.EscenaGuion Escena, string Tipo)> lineasGuion = new();
    List<string>? cgs;

    string ArchivoEscenaJuego => "Scenes/" + escenaJuegoNombre + ".json";
    string escenaJuegoNombre = JuegoSinVentana.EscenaJuego;

    void LeerVinculo(Node raiz, string ruta)
    {
        var v = VinculoGuion.Leer(Path.Combine(almacen.Root, ruta + ".json"));
        if (v == null) return;
        foreach (var e in v.Escenas)
        {
            var escena = raiz.Find(e.Escena);
            if (escena == null) continue;
            // Nodes added or taken away by hand since the import: the lines no longer say which node is which.
            if (escena.ChildCount != e.Lineas.Count)
            {
                Aviso(escena, $"la escena tiene {escena.ChildCount} nodos y el guion {e.Guion} le dio {e.Lineas.Count}: se cambio a mano despues de importarlo, los hallazgos no llevan linea del guion y el proximo import la reemplaza");
                continue;
            }
            string guion = Path.IsPathRooted(e.Guion) ? e.Guion : e.Guion.Replace('\\', '/');
            for (int i = 0; i < escena.ChildCount && i < e.Lineas.Count; i++)
                if (e.Lineas[i] > 0) lineasGuion[escena.GetChild(i)] = ($"{guion}:{e.Lineas[i]}", e, i < e.Tipos.Count ? e.Tipos[i] : "");
        }
    }

    /// <summary>The script line a node (or the scene line above it) came from, or null.</summary>
    string? LineaGuion(Node n)
    {
        for (var x = n; x != null; x = x.Parent)
            if (lineasGuion.TryGetValue(x, out var l)) return l.Linea;
        return null;
    }

    // The gallery's CG names, the codes CG unlocks and CG mode name.
    void CargarGaleria()
    {
        if (almacen.FileFor(ComandoCgs.Galeria, ".json") == null) return;
        var galeria = almacen.LoadTemplate(ComandoCgs.Galeria)?.GetComponentInChildren<AdministradorCgs>(includeInactive: true);
        if (galeria?.listaCgs != null) cgs = galeria.listaCgs.Where(c => c != null).Select(c => c.nombre).ToList();
    }

    static readonly Dictionary<Type, bool> guardan = new();

    // Types whose InstanciaID is the save identity they report (an expression change holds the field and reports none).
    static bool GuardaIdentidad(Type t)
    {
        lock (guardan)
        {
            if (guardan.TryGetValue(t, out bool si)) return si;
            si = false;
            if (Reflejo.Campo(t, "InstanciaID") is { } campo && campo.Type == typeof(int)
                && Orvane.Core.Content.GeneratedTypes.Find(t)?.Make is { } hacer && hacer() is IAccion prueba)
            {
                campo.Set(prueba, 7);
                si = prueba.GetInstancia() == 7;
            }
            return guardan[t] = si;
        }
    }

    // A script's [VOZ], or a sound named like a voice clip the game ships in "Voces" (a chapter not imported
    // from a script voices its lines so).
    bool EsVoz(Node n) => (lineasGuion.TryGetValue(n, out var l) && l.Tipo == "VOZ")
        || (n.GetComponent<IniciarSonido>() is { } s && s.idSonido.Length > 0 && VocesEnviadas.Contains(s.idSonido));

    HashSet<string>? vocesEnviadas;
    HashSet<string> VocesEnviadas => vocesEnviadas ??= Directory.Exists(Path.Combine(almacen.Root, "Voces"))
        ? Directory.GetFiles(Path.Combine(almacen.Root, "Voces"), "*.ogg").Select(f => Path.GetFileName(f).Split('.')[0]).ToHashSet(StringComparer.Ordinal)
        : new HashSet<string>();

    IEnumerable<string> NombresPersonajes() => personajes?.listaPersonajes.Where(p => p != null).Select(p => p.nombre) ?? Enumerable.Empty<string>();

    /// <summary>
    /// What only a script-minded review sees: a label written twice (a jump goes to the first), a CG code
    /// the gallery lacks, a script menu that did not read, and a speaker who is no character.
    /// </summary>
    void RevisarGuion(Node raiz, Capitulo capitulo)
    {
        var labels = new Dictionary<string, Node>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in raiz.GetComponentsInChildren<Label>(includeInactive: true))
        {
            if (string.IsNullOrEmpty(l.idLabel)) continue;
            if (labels.TryGetValue(l.idLabel, out var primera))
                Error(l.Node, $"la etiqueta {l.idLabel} esta dos veces (la otra en {Ruta(primera)}{(LineaGuion(primera) is { } g ? ", " + g : "")}): los saltos y menus van siempre a la primera");
            else labels[l.idLabel] = l.Node;
        }

        foreach (var a in raiz.GetComponentsInChildren<IAccion>(includeInactive: true))
        {
            var n = a.GetNodo();
            // An action added by hand without "refresh" has no save identity: a save made on it resumes further on.
            if (a.GetInstancia() == -1 && GuardaIdentidad(a.GetType()))
                Aviso(n, $"{a.GetType().Name} no tiene identidad de guardado (una partida guardada aqui sigue en la accion siguiente): orvane-author refresh o import se la dan");
            switch (a)
            {
                case UnlockCG u:
                    Cg(n, u.idCG);
                    break;
                case UnlockCGCondicion u:
                    Cg(n, u.idCG);
                    break;
                case ModoCGOn m:
                    Cg(n, m.codigoDesbloqueo);
                    Fondo(n, m.idCg);
                    break;
                case CambiarTexto t when lineasGuion.TryGetValue(n, out var linea):
                    Hablante(n, t.idAutorES, linea.Escena);
                    break;
            }
        }
    }

    void Cg(Node n, string codigo)
    {
        if (cgs == null) return;
        if (string.IsNullOrEmpty(codigo)) Error(n, "desbloqueo de CG sin codigo");
        // An unlock with a chapter's code opens that chapter's button on the chapter select.
        else if (capitulos?.listaCapitulos.Exists(i => string.Equals(i.idCapitulo, codigo, StringComparison.OrdinalIgnoreCase)) == true) return;
        else if (!cgs.Exists(c => string.Equals(c, codigo, StringComparison.OrdinalIgnoreCase)))
            Error(n, $"el CG {codigo} no esta en la galeria {ComandoCgs.Galeria}.json ni es un capitulo del catalogo: el desbloqueo no hace nada" + NombresCercanos.Sugerencia(codigo, cgs));
    }

    readonly HashSet<(VinculoGuion.EscenaGuion, string)> narradoresDichos = new();

    // "Betar:" is a typo of a character; "Guardia:" a narrator name the script declares with [NARRADOR Guardia].
    void Hablante(Node n, string autor, VinculoGuion.EscenaGuion escena)
    {
        if (personajes == null || string.IsNullOrWhiteSpace(autor)) return;
        if (EsPersonaje(autor)) return;
        if (escena.Narradores.Exists(x => string.Equals(x, autor, StringComparison.OrdinalIgnoreCase)))
        {
            if (narradoresDichos.Add((escena, autor.ToUpperInvariant())))
                Aviso(n, $"habla {autor}, que no es ningun personaje: el guion lo declara narrador");
            return;
        }
        Error(n, $"habla {autor}, que no es ningun personaje; si es un narrador, declaralo con [NARRADOR {autor}]"
            + NombresCercanos.Sugerencia(autor, NombresPersonajes().Select(SinSufijo)));
    }

    // The cast is named "IlvanaC" and speaks as "Ilvana"; the player's chosen name stands in for the protagonist's.
    bool EsPersonaje(string autor)
    {
        string r = ScriptImporter.Reparto(autor);
        foreach (var p in NombresPersonajes())
            if (string.Equals(p, r, StringComparison.OrdinalIgnoreCase) || string.Equals(SinSufijo(p), autor, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static string SinSufijo(string nombre) => nombre.Length > 1 && nombre.EndsWith('C') ? nombre[..^1] : nombre;

    /// <summary>The true reason a script command left its action empty, or null when the node holds none.</summary>
    string? OrdenSinResolver(Node n)
    {
        foreach (var c in n.Components)
            if (c is TextoLocalizable { exportable: false } t)
                return ScriptImporter.Diagnosticar(t.textoES, NombresPersonajes()) ?? $"orden del guion sin completar: {t.textoES}";
        return null;
    }

    // Why a generic tag made no action: the import's own reason, found again on a scratch node.
    static string MotivoGenerica(string texto)
    {
        var prueba = Node.CreateTemplate("prueba");
        try
        {
            int desde = texto.IndexOf("ACCION", StringComparison.Ordinal) + "ACCION".Length;
            int hasta = texto.IndexOf(']', desde);
            string argumentos = hasta < 0 ? texto[desde..] : texto[desde..hasta];
            var destinos = new List<(string, Action<Label>)>();
            return AccionGenerica.Completar(prueba, argumentos.Trim(), destinos) ?? (destinos.Count > 0 ? "una etiqueta que nombra no existe: " + string.Join(", ", destinos.Select(d => d.Item1)) : "?");
        }
        finally { prueba.DestroyNow(); }
    }

    // The expression an unresolved expression tag names.
    static string? ExpresionDelGuion(Node n)
    {
        foreach (var c in n.Components)
            if (c is TextoLocalizable { exportable: false } t && EtiquetaGuion.LeerExpresion(t.textoES) is { } e) return e.Expresion;
        return null;
    }

    // Nodes with an error, and script commands still waiting on nodes with an action: those are warned
    // about only when their action found nothing wrong (its error already says what the command lacks).
    readonly HashSet<Node> conError = new();
    readonly List<(Node Nodo, string Texto)> pendientesConAccion = new();

    /// <summary>A script command still waiting: an error when the story misses it (a menu, a generic action), else a warning.</summary>
    void OrdenPendiente(Node n, string texto)
    {
        var clave = ScriptImporter.Clave(texto);
        if (clave?.Tipo == "OPCIONES") Error(n, "el menu del guion no se pudo leer, el capitulo no tiene menu ahi: " + texto + (EtiquetasQueFaltan(n, texto) is { } f ? "; " + f : ""));
        else if (clave?.Tipo == ScriptImporter.TipoGenerica) Error(n, $"la accion del guion no se pudo hacer: {texto}: {MotivoGenerica(texto)}");
        else if (n.GetComponent<IAccion>() != null) pendientesConAccion.Add((n, texto));
        else Aviso(n, $"orden del guion sin completar: {texto}");
    }

    void AvisarPendientes()
    {
        foreach (var (n, texto) in pendientesConAccion)
            if (!conError.Contains(n)) Aviso(n, $"orden del guion sin completar: {texto}");
    }

    /// <summary>"no hay LABEL x (quizas y; hay: ...)" for the labels a waiting jump or menu names that the chapter lacks; null when none.</summary>
    string? EtiquetasQueFaltan(Node n, string texto)
    {
        var clave = ScriptImporter.Clave(texto);
        var capitulo = n.GetComponentInParent<Capitulo>();
        if (clave == null || capitulo == null) return null;
        int desde = texto.IndexOf(clave.Value.Palabra, StringComparison.Ordinal) + clave.Value.Palabra.Length;
        int hasta = texto.IndexOf(']', desde);
        var a = (hasta < 0 ? texto[desde..] : texto[desde..hasta]).TrimStart('#', '=', ':', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var nombres = clave.Value.Tipo switch
        {
            "SALTO" when a.Length > 0 => new[] { a[0] },
            "SALTOCOND" when a.Length > 0 => new[] { a[^1] },
            "IDIOMA" => a.Take(2).ToArray(),
            "OPCIONES" => string.Join(' ', a).Split('|').Select(o => o.Contains(':') ? o[..o.IndexOf(':')].Trim() : "").Where(o => o.Length > 0).ToArray(),
            _ => Array.Empty<string>(),
        };
        var labels = capitulo.Node.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.idLabel).Where(l => !string.IsNullOrEmpty(l)).ToList();
        var faltan = nombres.Where(x => !labels.Exists(l => string.Equals(l, x, StringComparison.OrdinalIgnoreCase))).ToList();
        return faltan.Count == 0 ? null : "no hay LABEL " + string.Join(", ", faltan) + NombresCercanos.Sugerencia(faltan[0], labels);
    }
}
