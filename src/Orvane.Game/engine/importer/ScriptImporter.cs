using System.Text;
using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Audio;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Stage;

namespace Orvane.Game.Engine.Importer;

/// <summary>
/// Turns a writer's plain-text script into story nodes below its own node: one child per script line,
/// each with the action its line asks for, so a scene can be authored from a script and completed by
/// hand. <see cref="AutoCompletar()"/> then fills the character actions from the cast and the stage and
/// reports what it could not resolve; <see cref="CheckEntradaSalida"/> lists entries, exits and labels
/// for review. Authoring code only: nothing here runs while the game is played.
/// </summary>
public sealed partial class ScriptImporter : Component
{
    /// <summary>The name a generated node has until its action renames it.</summary>
    public const string NombreNodoNuevo = "Nodo";

    /// <summary>The script text, one story line per text line.</summary>
    public string script = "";

    /// <summary>The report of the last <see cref="AutoCompletar()"/> or <see cref="CheckEntradaSalida"/>.</summary>
    public string scriptResult = "";

    /// <summary>One entry of the completion report, with the node it came from.</summary>
    /// <param name="Expresion">True for a line naming a missing expression ("character expression"), false for an unresolved command's text.</param>
    public sealed record Pendiente(Node Nodo, string Texto, bool Expresion);

    readonly List<Pendiente> pendientes = new();

    /// <summary>The entries of <see cref="scriptResult"/> as the last completion pass wrote them, in the same order.</summary>
    public IReadOnlyList<Pendiente> Pendientes => pendientes;

    /// <summary>What one script line becomes: its kind ("TEXTO", "MOSTRAR", ...) and the text its node keeps.</summary>
    public readonly record struct LineaGuion(string Tipo, string Texto);

    /// <summary>Build one child node per script line, with the registry's alias table for short forms.</summary>
    public void GenerarEngine() => GenerarEngine(OrvaneEngine.scriptImporterMapeador);

    /// <summary>
    /// Build one child node per script line (every piece between line feeds, empty ones included), appended
    /// after the node's current children. Without an alias table short forms keep their own text.
    /// </summary>
    public List<Node> GenerarEngine(ScriptImporterMapeador? mapeador)
    {
        var nuevos = new List<Node>();
        foreach (var linea in (script ?? "").Split('\n'))
        {
            var l = Analizar(linea, mapeador);
            var nodo = Node.IsTemplate ? Node.CreateTemplate(NombreNodoNuevo, Node) : Node.Create(NombreNodoNuevo, Node);
            if (l.Tipo == TipoTexto) nodo.AddComponent(Dialogo(linea));
            else
            {
                if (Componentes.TryGetValue(l.Tipo, out var crear) && crear != null) nodo.AddComponent(crear());
                nodo.AddComponent(new TextoLocalizable { exportable = false, textoES = l.Texto });
            }
            nuevos.Add(nodo);
        }
        return nuevos;
    }

    /// <summary>The kind of one script line and the text its node keeps (the line, or the tag a short form expands to).</summary>
    public static LineaGuion Analizar(string linea, ScriptImporterMapeador? mapeador)
    {
        linea ??= "";
        if (!linea.Contains('[')) return new LineaGuion(TipoTexto, linea);
        var clave = Clave(linea);
        if (clave != null) return new LineaGuion(clave.Value.Tipo, linea);
        return FormaCorta(linea, mapeador);
    }

    /// <summary>
    /// The keyword of a command line: a keyword of <see cref="PrimerasPalabras"/> when it is the tag's first
    /// word, else the one of <see cref="PalabrasClave"/> highest in precedence that occurs in the line
    /// (case-sensitive, anywhere), or null.
    /// </summary>
    public static (string Palabra, string Tipo)? Clave(string linea)
    {
        if (PrimeraPalabra(linea) is { } primera) return primera;
        foreach (var c in PalabrasClave)
            if (linea.Contains(c.Palabra, StringComparison.Ordinal)) return c;
        return null;
    }

    // The later keywords count only as the first word of the tag, so no line the older ones decided changes kind.
    static (string Palabra, string Tipo)? PrimeraPalabra(string linea)
    {
        var t = linea.AsSpan().TrimStart();
        if (t.Length < 2 || t[0] != '[') return null;
        t = t[1..].TrimStart();
        foreach (var c in PrimerasPalabras)
            if (t.StartsWith(c.Palabra, StringComparison.Ordinal) && (t.Length == c.Palabra.Length || t[c.Palabra.Length] is ' ' or '\t' or ']' or '#' or '='))
                return c;
        return null;
    }

    // "[Ilvana]" hides, "[Ilvana medio]" shows at a stage position; anything else goes to the alias table.
    static LineaGuion FormaCorta(string linea, ScriptImporterMapeador? mapeador)
    {
        string cuerpo = linea.Replace('[', ' ').Replace(']', ' ').Trim();
        if (!cuerpo.Contains(' '))
            return new LineaGuion(TipoOcultar, "[#HIDEBISH#=" + Reparto(cuerpo) + "]");
        var palabras = cuerpo.Split(' ');
        string personaje = Reparto(palabras[0]);
        string? posicion = Posicion(palabras[1]);
        if (posicion != null)
            return new LineaGuion(TipoMostrar, "[#SHOWBISH#=VALOR #POS#=POSICION]".Replace("VALOR", personaje).Replace("POSICION", posicion));
        string recortada = linea.Trim();
        string mapeada = mapeador?.GetMapeo(recortada) ?? recortada;
        // An alias file may hold the registry's name ("[BetraC seria]", as older preview copies did); writers type the cast word.
        // And the other way: a line written with the registry's name finds the alias written with the cast word.
        string otroNombre = personaje != palabras[0] ? personaje : PalabraDeReparto(palabras[0]);
        if (mapeador != null && mapeada == recortada && otroNombre != palabras[0])
        {
            int i = recortada.IndexOf(palabras[0], StringComparison.Ordinal);
            string conNombre = recortada[..i] + otroNombre + recortada[(i + palabras[0].Length)..];
            string otra = mapeador.GetMapeo(conNombre);
            if (otra != conNombre) mapeada = otra;
        }
        return new LineaGuion(TipoAccion, mapeada);
    }

    /// <summary>
    /// Why a short form stayed unresolved, as the writer would put it right: a tag without its "]", a
    /// keyword in lower case, a word that is no stage position, or a line the alias file does not hold.
    /// Null for a line that is not a short form.
    /// </summary>
    public static string? Diagnosticar(string linea, IEnumerable<string> personajes)
    {
        linea = (linea ?? "").Trim();
        var reparto = personajes.ToList();
        string? etiquetado = linea.Contains("#SHOWBISH#", StringComparison.Ordinal) ? EtiquetaGuion.LeerMostrar(linea)?.Personaje
            : linea.Contains("#HIDEBISH#", StringComparison.Ordinal) ? EtiquetaGuion.LeerOcultar(linea)
            : linea.Contains("#EXPBISH#", StringComparison.Ordinal) ? EtiquetaGuion.LeerExpresion(linea)?.Personaje : null;
        if (etiquetado != null && !reparto.Any(p => string.Equals(p, etiquetado, StringComparison.OrdinalIgnoreCase)))
            return $"el personaje {etiquetado} no existe" + NombresCercanos.Sugerencia(etiquetado, reparto);
        if (!linea.Contains('[') || Clave(linea) != null) return null;
        if (!linea.EndsWith(']')) return $"a la orden {linea} le falta el \"]\" del final";
        string cuerpo = linea.Replace('[', ' ').Replace(']', ' ').Trim();
        var palabras = cuerpo.Split(' ');
        string primera = palabras[0].ToUpperInvariant();
        foreach (var c in PalabrasClave.Concat(PrimerasPalabras))
            if (c.Palabra == primera.TrimStart('#'))
                return $"las ordenes se escriben en mayusculas: [{c.Palabra}{cuerpo[palabras[0].Length..]}] en vez de {linea}";
        var cercana = NombresCercanos.Cercano(primera, PalabrasClave.Concat(PrimerasPalabras).Select(c => c.Palabra));
        if (palabras.Length >= 2)
        {
            string nombre = Reparto(palabras[0]);
            bool esPersonaje = reparto.Any(p => string.Equals(p, nombre, StringComparison.OrdinalIgnoreCase));
            if (esPersonaje && palabras.Length == 2 && palabras[1].Length > 0)
                return $"{palabras[1]} no es una posicion ni {linea} un alias del archivo de alias" + NombresCercanos.Sugerencia(palabras[1], PalabrasPosicion);
            if (!esPersonaje && cercana != null) return $"{palabras[0]} no es ninguna orden (quizas {cercana})";
            if (!esPersonaje) return $"{palabras[0]} no es ninguna orden ni personaje, y {linea} no es un alias del archivo de alias" + NombresCercanos.Sugerencia(nombre, reparto);
        }
        return $"{linea} no es un alias del archivo de alias";
    }

    /// <summary>The position words of the short form.</summary>
    public static readonly string[] PalabrasPosicion = { "MEDIO", "DERECHA", "IZQUIERDA", "LEJOS1", "LEJOS2", "LEJOS3", "LEJOS4", "RELATOR" };

    // The cast words as writers spell them, and the registry's name of each.
    static readonly (string Palabra, string Personaje)[] PalabrasReparto =
    {
        ("Ilvana", "IlvanaC"), ("Betra", "BetraC"), ("Korvel", "KorvelC"), ("Maelis", "MaelisC"), ("Dorun", "DorunC"),
    };

    /// <summary>The character name a cast word stands for; any other word is the name as written.</summary>
    public static string Reparto(string palabra)
    {
        foreach (var (p, personaje) in PalabrasReparto)
            if (string.Equals(p, palabra, StringComparison.OrdinalIgnoreCase)) return personaje;
        return palabra;
    }

    /// <summary>
    /// The word a writer types for a character in short forms (<c>Betra</c> for <c>BetraC</c>); a character
    /// without a cast word is written with its registry name.
    /// </summary>
    public static string PalabraDeReparto(string personaje)
    {
        foreach (var (p, nombre) in PalabrasReparto)
            if (string.Equals(nombre, personaje, StringComparison.OrdinalIgnoreCase)) return p;
        return personaje;
    }

    /// <summary>The stage position a position word stands for, or null when the word is not one.</summary>
    public static string? Posicion(string palabra) => palabra.ToUpperInvariant() switch
    {
        "MEDIO" => "MedioMedio",
        "DERECHA" => "MedioDerecha",
        "IZQUIERDA" => "MedioIzquierda",
        // The far positions keep the word as typed; the completion pass matches it to the stage's own id.
        "LEJOS1" or "LEJOS2" or "LEJOS3" or "LEJOS4" or "RELATOR" => palabra,
        _ => null,
    };

    /// <summary>Separates the Spanish text of a line or a menu caption from its English one: "Hola. // Hello."</summary>
    public const string SeparadorIngles = "//";

    // "Guardia/Guard: ¡Alto! // Halt!": the speaker before the first ":" (its English form after a "/"),
    // the Spanish line, and after "//" the English one. Without "//" the English texts stay empty.
    static CambiarTexto Dialogo(string linea)
    {
        string autor = "", autorEN = "";
        int dos = linea.IndexOf(':');
        string resto = linea;
        if (dos >= 0)
        {
            autor = linea[..dos].Trim();
            resto = linea[(dos + 1)..];
        }
        var (es, en) = Idiomas(resto);
        int barra = autor.IndexOf('/');
        if (barra >= 0)
        {
            autorEN = autor[(barra + 1)..].Trim();
            autor = autor[..barra].Trim();
        }
        else if (en != null) autorEN = autor;
        return new CambiarTexto { InstanciaID = -1, idAutorES = autor, dialogoES = es, idAutorEN = autorEN, dialogoEN = en ?? "" };
    }

    /// <summary>The Spanish and the English text of "ES // EN", both trimmed; English null when the text has none.</summary>
    public static (string Es, string? En) Idiomas(string texto)
    {
        int sep = texto.IndexOf(SeparadorIngles, StringComparison.Ordinal);
        return sep < 0 ? (texto.Trim(), null) : (texto[..sep].Trim(), texto[(sep + SeparadorIngles.Length)..].Trim());
    }

    public const string TipoTexto = "TEXTO";
    public const string TipoOcultar = "OCULTAR";
    public const string TipoMostrar = "MOSTRAR";
    public const string TipoAccion = "ACCION";

    /// <summary>The keywords of command lines, highest precedence first, with the kind each gives.</summary>
    public static readonly (string Palabra, string Tipo)[] PalabrasClave =
    {
        ("SHAKE", "QUAKE"),
        ("HIDEBISH", TipoOcultar),
        ("SHOWBISH", TipoMostrar),
        ("CHGFONDO", "FONDO"),
        ("PARARMUSICA", "PARARMUSICA"),
        ("CARTEL", "CARTEL"),
        ("PLAYMUSIC", "PLAYMUSIC"),
        ("OCULTARDIALOGO", "OCULTARDIALOGO"),
        ("PAUSA", "PAUSA"),
        ("CLICK", "CLICK"),
        ("ASIGNAR", "ASIGNAR"),
        ("OPCIONES", "OPCIONES"),
        ("PLAYSOUND", "PLAYSOUND"),
        ("SALTOCOND", "SALTOCOND"),
        ("SALTO", "SALTO"),
        ("LABEL", "LABEL"),
        ("EXPBISH", TipoAccion),
    };

    public const string TipoGenerica = "GENERICA";
    public const string TipoNarrador = "NARRADOR";

    /// <summary>
    /// Keywords read only as the first word of a tag: effects, CGs and CG mode, language and chapter jumps,
    /// the dialogue box shown again, a voice clip, narrator names and the generic "[ACCION Type field=value]".
    /// Longer words first where one starts another.
    /// </summary>
    public static readonly (string Palabra, string Tipo)[] PrimerasPalabras =
    {
        ("ACCION", TipoGenerica),
        ("PARAREFECTO", "PARAREFECTO"),
        ("EFECTO", "EFECTO"),
        ("DESBLOQUEARCG", "DESBLOQUEARCG"),
        ("MODOCG_ON", "MODOCG_ON"),
        ("MODOCG_OFF", "MODOCG_OFF"),
        ("IDIOMA", "IDIOMA"),
        ("CAPITULO", "CAPITULO"),
        ("MOSTRARDIALOGO", "MOSTRARDIALOGO"),
        ("VOZ", "VOZ"),
        ("NARRADOR", TipoNarrador),
        ("INICIO", "INICIO"),
    };

    // The action each kind's node carries; signs, clicks, menus and sounds get only their command label.
    static readonly Dictionary<string, Func<Component>?> Componentes = new()
    {
        ["QUAKE"] = () => new ShakeEffect(),
        [TipoOcultar] = () => new SalirPersonaje(),
        [TipoMostrar] = () => new EntrarPersonaje(),
        ["FONDO"] = () => new CambiarFondo(),
        ["PARARMUSICA"] = () => new PararMusica(),
        ["CARTEL"] = null,
        ["PLAYMUSIC"] = () => new IniciarMusica(),
        ["OCULTARDIALOGO"] = () => new OcultarDialogo(),
        ["PAUSA"] = () => new Pausa(),
        ["CLICK"] = null,
        ["ASIGNAR"] = () => new FormulaAsignacion(),
        ["OPCIONES"] = null,
        ["PLAYSOUND"] = null,
        ["SALTOCOND"] = () => new SaltoCondicional(),
        ["SALTO"] = () => new Saltar(),
        ["LABEL"] = () => new Label(),
        [TipoAccion] = () => new AccionPersonajeV2(),
        ["PARAREFECTO"] = () => new PararEfecto(),
        ["EFECTO"] = () => new IniciarEfecto(),
        ["DESBLOQUEARCG"] = () => new Orvane.Game.Gallery.UnlockCG(),
        ["MODOCG_ON"] = () => new Orvane.Game.Gallery.ModoCGOn(),
        ["MODOCG_OFF"] = () => new Orvane.Game.Gallery.ModoCGOff(),
        ["IDIOMA"] = () => new SaltoCondicionalIdioma(),
        ["CAPITULO"] = () => new SaltarACapitulo(),
        ["MOSTRARDIALOGO"] = () => new MostrarDialogo(),
        ["VOZ"] = () => new IniciarSonido(),
        ["INICIO"] = () => new Label(),
        // The generic tag's action is made from the type it names; a narrator line holds no action.
        [TipoGenerica] = null,
        [TipoNarrador] = null,
    };

    /// <summary>Resolve character tags against the registry's cast and stage positions.</summary>
    public void AutoCompletar() => AutoCompletar(OrvaneEngine.administradorPersonajes, OrvaneEngine.controladorPersonaje);

    /// <summary>
    /// Resolve show, hide and expression tags against the cast and the stage positions and fill the
    /// character actions; a resolved node loses its command label. Everything left unresolved goes to the
    /// report (an unresolved character tag too, so the report never looks clean while actions stay
    /// empty), with a line per missing expression. Finally the nodes of empty script lines go.
    /// </summary>
    public void AutoCompletar(AdministradorPersonajes? personajes, ControladorPersonaje? escenario)
    {
        scriptResult = "";
        pendientes.Clear();
        if (personajes == null) Log.Error("ScriptImporter: sin AdministradorPersonajes; no se resuelve ningun personaje");
        if (escenario == null) Log.Error("ScriptImporter: sin ControladorPersonaje; no se resuelve ninguna posicion");
        var reparto = personajes?.listaPersonajes ?? new List<AdministradorPersonajes.Personaje>();
        var posiciones = escenario?.listaPosiciones ?? new List<ControladorPersonaje.Posicion>();
        var informe = new StringBuilder();

        foreach (var etiqueta in Node.GetComponentsInChildren<TextoLocalizable>(includeInactive: true))
        {
            string texto = etiqueta.textoES ?? "";
            var nodo = etiqueta.Node;
            bool resuelto;
            if (texto.Contains("#SHOWBISH#", StringComparison.Ordinal)) resuelto = Mostrar(nodo, texto, reparto, posiciones);
            else if (texto.Contains("#HIDEBISH#", StringComparison.Ordinal)) resuelto = Ocultar(nodo, texto, reparto);
            else if (texto.Contains("#EXPBISH#", StringComparison.Ordinal)) resuelto = Expresion(nodo, texto, reparto, informe);
            else resuelto = false;
            if (resuelto) Node.DestroyComponent(etiqueta);
            else
            {
                informe.Append(texto);
                pendientes.Add(new Pendiente(nodo, texto, false));
            }
        }
        scriptResult = informe.ToString();

        // Only a node that still is just an empty script line goes: one filled in by hand since stays.
        var vacias = new List<Node>();
        foreach (var t in Node.GetComponentsInChildren<CambiarTexto>(includeInactive: false))
            if (t.Node != Node && LineaVacia(t)) vacias.Add(t.Node);
        foreach (var n in vacias) n.Destroy();
    }

    static bool LineaVacia(CambiarTexto t) =>
        (t.dialogoES ?? "").Trim().Length == 0 && (t.dialogoEN ?? "").Trim().Length == 0
        && t.Node.ChildCount == 0 && t.Node.Components.Count == 1;

    bool Mostrar(Node nodo, string texto, List<AdministradorPersonajes.Personaje> reparto, List<ControladorPersonaje.Posicion> posiciones)
    {
        var tag = EtiquetaGuion.LeerMostrar(texto);
        string? personaje = tag == null ? null : UltimoPersonaje(reparto, tag.Value.Personaje);
        string? posicion = null;
        if (tag != null)
            foreach (var p in posiciones)
                if (p != null && string.Equals(p.idPosicion, tag.Value.Posicion, StringComparison.OrdinalIgnoreCase)) posicion = p.idPosicion;
        var entrar = nodo.GetComponent<EntrarPersonaje>();
        if (entrar == null) return false;
        if (personaje != null) entrar.idPersonaje = personaje;
        if (posicion != null) entrar.idPosicion = posicion;
        return personaje != null && posicion != null;
    }

    bool Ocultar(Node nodo, string texto, List<AdministradorPersonajes.Personaje> reparto)
    {
        var tag = EtiquetaGuion.LeerOcultar(texto);
        string? personaje = tag == null ? null : UltimoPersonaje(reparto, tag);
        var salir = nodo.GetComponent<SalirPersonaje>();
        if (salir == null || personaje == null) return false;
        salir.idPersonaje = personaje;
        return true;
    }

    bool Expresion(Node nodo, string texto, List<AdministradorPersonajes.Personaje> reparto, StringBuilder informe)
    {
        var tag = EtiquetaGuion.LeerExpresion(texto);
        if (tag == null) return false;
        var (nombre, expresion) = tag.Value;
        string? personaje = null, estado = null;
        foreach (var pj in reparto)
        {
            if (pj == null || !string.Equals(pj.nombre, nombre, StringComparison.OrdinalIgnoreCase)) continue;
            var creador = pj.creadorPersonajes;
            if (creador == null)
            {
                Log.Line($"ScriptImporter: {pj.nombre} no tiene recurso {RecursosPersonaje.Carpeta}{pj.nombre}; se salta");
                continue;
            }
            personaje = pj.nombre;
            if (creador.ExisteEstado(expresion)) estado = expresion;
            if (estado == null)
            {
                string falta = nombre + " " + expresion;
                informe.Append(falta).Append('\n');
                pendientes.Add(new Pendiente(nodo, falta, true));
            }
        }
        var accion = nodo.GetComponent<AccionPersonajeV2>();
        if (accion == null) return false;
        if (personaje != null) accion.idPersonaje = personaje;
        if (estado == null) return false;
        accion.idEstado = estado;
        return true;
    }

    // The last cast entry of that name, letter case ignored, as stored.
    static string? UltimoPersonaje(List<AdministradorPersonajes.Personaje> reparto, string nombre)
    {
        string? encontrado = null;
        foreach (var pj in reparto)
            if (pj != null && string.Equals(pj.nombre, nombre, StringComparison.OrdinalIgnoreCase)) encontrado = pj.nombre;
        return encontrado;
    }

    /// <summary>
    /// The review list: the name of every active node below that carries an entry, an exit or a label,
    /// once per action component on it, one per line.
    /// </summary>
    public void CheckEntradaSalida()
    {
        var lista = new StringBuilder();
        foreach (var a in Node.GetComponentsInChildren<IAccion>(includeInactive: false))
        {
            var n = a.GetNodo();
            if (n.GetComponent<EntrarPersonaje>() != null || n.GetComponent<SalirPersonaje>() != null || n.GetComponent<Label>() != null)
                lista.Append(n.Name).Append('\n');
        }
        scriptResult = lista.ToString();
    }
}
