using System.Globalization;
using System.Text.RegularExpressions;
using Orvane.Core.Nodes;
using Orvane.Game.Audio;
using Orvane.Game.Dialogue;
using Orvane.Game.Stage;

namespace Orvane.Game.Engine.Importer;

public sealed partial class ScriptImporter
{
    /// <summary>A command line the argument pass could not complete, and why.</summary>
    public sealed record ComandoIncompleto(Node Nodo, string Texto, string Motivo);

    /// <summary>
    /// Fill the non-character commands from the words written after their keyword, so a script can say
    /// which background, music, label or jump it means: "[CHGFONDO Plaza_Noche 800]", "[PLAYMUSIC Calma]",
    /// "[PARARMUSICA]" (everything) or "[PARARMUSICA Calma]", "[PLAYSOUND Trueno]", "[PAUSA 1500]",
    /// "[SHAKE]" or "[SHAKE 0.2 6 0.6]", "[OCULTARDIALOGO]", "[ASIGNAR VEX = 3]" or "[ASIGNAR VEX + 2]",
    /// "[LABEL faro]", "[SALTO faro]", "[SALTOCOND VEX >= 2 faro]", "[OPCIONES FARO]" (an authored menu) or
    /// "[OPCIONES faro: Subir al faro | puerto: Bajar al puerto]" (a menu of the script's own: label, caption).
    /// A completed node loses its command label, as a resolved character tag does; one that cannot be
    /// completed keeps it (and so stays in the completion report), and is returned with the reason. Signs
    /// and clicks have no action to fill and stay for the writer. Jumps are resolved last, against the
    /// labels of the whole chapter, so a jump may name a label further down the script.
    /// </summary>
    public List<ComandoIncompleto> CompletarComandos()
    {
        narradores.Clear();
        var incompletos = new List<ComandoIncompleto>();
        var saltos = new List<(TextoLocalizable Etiqueta, List<(string Destino, Action<Label> Apuntar)> Destinos)>();
        foreach (var etiqueta in Node.GetComponentsInChildren<TextoLocalizable>(includeInactive: true))
        {
            if (etiqueta.exportable) continue;
            string texto = etiqueta.textoES ?? "";
            var clave = Clave(texto);
            if (clave == null) continue;
            if (clave.Value.Tipo == TipoNarrador)
            {
                // "[NARRADOR Guardia, Radio]": speakers that are no character; the line itself holds no action.
                foreach (var n in string.Join(' ', Argumentos(texto, clave.Value.Palabra)).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    narradores.Add(n);
                etiqueta.Node.Destroy();
                continue;
            }
            var destinos = new List<(string, Action<Label>)>();
            string? motivo = Completar(etiqueta.Node, clave.Value, Argumentos(texto, clave.Value.Palabra), destinos);
            if (motivo == null && destinos.Count > 0)
            {
                saltos.Add((etiqueta, destinos));
                continue;
            }
            if (motivo == null) Node.DestroyComponent(etiqueta);
            else if (motivo.Length > 0) incompletos.Add(new ComandoIncompleto(etiqueta.Node, texto, motivo));
        }

        // Labels of the importer's own lines come first, then those of the chapter around it.
        var labels = Node.GetComponentsInChildren<Label>(includeInactive: true);
        var capitulo = Node.GetComponentInParent<Capitulo>();
        if (capitulo != null) labels.AddRange(capitulo.Node.GetComponentsInChildren<Label>(includeInactive: true));
        foreach (var (etiqueta, destinos) in saltos)
        {
            var faltan = new List<string>();
            foreach (var (destino, apuntar) in destinos)
            {
                var label = labels.Find(l => string.Equals(l.idLabel, destino, StringComparison.OrdinalIgnoreCase));
                if (label == null) faltan.Add($"\"{destino}\"");
                else apuntar(label);
            }
            if (faltan.Count == 0) Node.DestroyComponent(etiqueta);
            else incompletos.Add(new ComandoIncompleto(etiqueta.Node, etiqueta.textoES, "no hay LABEL " + string.Join(", ", faltan)));
        }
        return incompletos;
    }

    readonly List<string> narradores = new();

    /// <summary>The speaker names the script declared with "[NARRADOR ...]" in the last <see cref="CompletarComandos"/>.</summary>
    public IReadOnlyList<string> Narradores => narradores;

    // The words after the keyword, up to the tag's closing bracket; a leading "#", "=" or ":" is dropped.
    static string[] Argumentos(string texto, string palabra)
    {
        int desde = texto.IndexOf(palabra, StringComparison.Ordinal) + palabra.Length;
        int hasta = texto.IndexOf(']', desde);
        string resto = (hasta < 0 ? texto[desde..] : texto[desde..hasta]).TrimStart('#', '=', ':', ' ', '\t');
        return resto.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    // Null: completed. "": nothing for this pass to do (character tags, signs, clicks). Else the reason.
    // Jump targets are handed back in destinos, to be aimed once every label is known.
    static string? Completar(Node nodo, (string Palabra, string Tipo) clave, string[] a, List<(string, Action<Label>)> destinos)
    {
        switch (clave.Tipo)
        {
            case "FONDO" when nodo.GetComponent<CambiarFondo>() is { } fondo:
                {
                    if (a.Length == 0) return "falta el fondo";
                    float ms = fondo.TiempoTransicion;
                    if (a.Length > 1 && !Numero(a[1], out ms)) return $"\"{a[1]}\" no es un tiempo en milisegundos";
                    fondo.IdFondo = a[0];
                    fondo.TiempoTransicion = ms;
                    return null;
                }
            case "PLAYMUSIC" when nodo.GetComponent<IniciarMusica>() is { } musica:
                if (a.Length == 0) return "falta la musica";
                musica.idMusica = a[0];
                return null;
            case "PARARMUSICA" when nodo.GetComponent<PararMusica>() is { } parar:
                if (a.Length == 0) parar.pararTodo = true;
                else parar.idMusica = a[0];
                return null;
            case "PLAYSOUND":
                if (a.Length == 0) return "falta el sonido";
                if (nodo.GetComponent<IniciarSonido>() is { } existente) existente.idSonido = a[0];
                else nodo.AddComponent(new IniciarSonido { idSonido = a[0] });
                return null;
            case "OPCIONES":
                if (a.Length == 0) return "falta el id del menu";
                string opciones = string.Join(' ', a);
                if (opciones.Contains(':')) return MenuDinamico(nodo, opciones, destinos);
                if (nodo.GetComponent<ElegirRuta>() is { } ruta) ruta.idMenu = a[0];
                else nodo.AddComponent(new ElegirRuta { idMenu = a[0] });
                return null;
            case "OCULTARDIALOGO" when nodo.GetComponent<OcultarDialogo>() != null:
                return null;
            case "PAUSA" when nodo.GetComponent<Pausa>() is { } pausa:
                {
                    if (a.Length == 0 || !Numero(a[0], out float ms)) return "falta el tiempo en milisegundos";
                    pausa.tiempo = ms;
                    return null;
                }
            case "QUAKE" when nodo.GetComponent<ShakeEffect>() is { } shake:
                {
                    float intensidad = shake.intensity, tiempo = shake.time;
                    int vaivenes = shake.loop;
                    if (a.Length > 0 && !Numero(a[0], out intensidad)) return $"\"{a[0]}\" no es una intensidad";
                    if (a.Length > 1 && !int.TryParse(a[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out vaivenes)) return $"\"{a[1]}\" no es un numero de vaivenes";
                    if (a.Length > 2 && !Numero(a[2], out tiempo)) return $"\"{a[2]}\" no es un tiempo en segundos";
                    (shake.intensity, shake.loop, shake.time) = (intensidad, vaivenes, tiempo);
                    return null;
                }
            case "ASIGNAR" when nodo.GetComponent<FormulaAsignacion>() is { } formula:
                {
                    var m = Asignacion.Match(string.Join(' ', a));
                    if (!m.Success) return "se espera VARIABLE = N, VARIABLE + N o VARIABLE - N";
                    int n = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
                    formula.variable = m.Groups[1].Value;
                    formula.operacion = m.Groups[2].Value.StartsWith('=') ? FormulaAsignacion.Operacion.Asignar : FormulaAsignacion.Operacion.Agregar;
                    formula.asignacion = m.Groups[2].Value.StartsWith('-') ? -n : n;
                    return null;
                }
            case "LABEL" when nodo.GetComponent<Label>() is { } label:
                if (a.Length == 0) return "falta el nombre de la etiqueta";
                label.idLabel = a[0];
                return null;
            case "INICIO" when nodo.GetComponent<Label>() is { } inicio:
                // A second way into the chapter (a bad ending's skip goes on from here): a label and a start marker of that code.
                if (a.Length == 0) return "falta el codigo del capitulo";
                inicio.idLabel = a[0];
                if (nodo.GetComponent<RegistroInicioCapitulo>() == null) nodo.AddComponent(new RegistroInicioCapitulo { NombreCapitulo = a[0] });
                return null;
            case "SALTO" when nodo.GetComponent<Saltar>() is { } saltar:
                if (a.Length == 0) return "falta la etiqueta de destino";
                destinos.Add((a[0], l => saltar.Accion = l.Node));
                return null;
            case "SALTOCOND" when nodo.GetComponent<SaltoCondicional>() is { } cond:
                {
                    var m = Condicion.Match(string.Join(' ', a));
                    if (!m.Success) return "se espera VARIABLE OPERADOR VALOR ETIQUETA (operador =, !=, >, <, >=, <=)";
                    cond.variable = m.Groups[1].Value;
                    cond.condicion = Operador(m.Groups[2].Value);
                    string valor = m.Groups[3].Value;
                    if (int.TryParse(valor, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) { cond.valor = v; cond.variableValor = ""; }
                    else cond.variableValor = valor;
                    destinos.Add((m.Groups[4].Value, l => cond.SaltarA = l.Node));
                    return null;
                }
            case "EFECTO" when nodo.GetComponent<IniciarEfecto>() is { } efecto:
                if (a.Length == 0) return "falta el efecto";
                efecto.idEfecto = a[0];
                return null;
            case "PARAREFECTO" when nodo.GetComponent<PararEfecto>() is { } pararEfecto:
                if (a.Length == 0) pararEfecto.todosEfectos = true;
                else pararEfecto.idEfecto = a[0];
                return null;
            case "DESBLOQUEARCG" when nodo.GetComponent<Orvane.Game.Gallery.UnlockCG>() is { } cg:
                if (a.Length == 0) return "falta el codigo del CG";
                cg.idCG = a[0];
                return null;
            case "MODOCG_ON" when nodo.GetComponent<Orvane.Game.Gallery.ModoCGOn>() is { } modo:
                {
                    // "[MODOCG_ON VARIABLE PUNTOS CG FONDO]": shown when the variable reaches the points.
                    if (a.Length != 4) return "se espera VARIABLE PUNTOS CODIGO_CG FONDO_CG";
                    if (!int.TryParse(a[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int puntos)) return $"\"{a[1]}\" no es un numero de puntos";
                    (modo.variable, modo.puntosNecesarios, modo.codigoDesbloqueo, modo.idCg) = (a[0], puntos, a[2], a[3]);
                    return null;
                }
            case "MODOCG_OFF" when nodo.GetComponent<Orvane.Game.Gallery.ModoCGOff>() != null:
                return null;
            case "MOSTRARDIALOGO" when nodo.GetComponent<MostrarDialogo>() != null:
                return null;
            case "IDIOMA" when nodo.GetComponent<SaltoCondicionalIdioma>() is { } idioma:
                if (a.Length != 2) return "se espera ETIQUETA_ES ETIQUETA_EN";
                destinos.Add((a[0], l => idioma.SaltarAEspañol = l.Node));
                destinos.Add((a[1], l => idioma.SaltarAIngles = l.Node));
                return null;
            case "CAPITULO" when nodo.GetComponent<SaltarACapitulo>() is { } capitulo:
                if (a.Length == 0) return "falta el codigo del capitulo";
                capitulo.codPremio = a[0];
                return null;
            case "VOZ" when nodo.GetComponent<IniciarSonido>() is { } voz:
                if (a.Length == 0) return "falta el nombre del clip de voz";
                voz.idSonido = a[0];
                return null;
            case TipoGenerica:
                return AccionGenerica.Completar(nodo, string.Join(' ', a), destinos);
            default:
                return "";
        }
    }

    // "[OPCIONES faro: Subir al faro | puerto: Bajar al puerto]": a menu written in the script, each option a
    // label to jump to and its caption, in Spanish and, after "//", in English.
    static string? MenuDinamico(Node nodo, string opciones, List<(string, Action<Label>)> destinos)
    {
        var lista = new List<ElegirRutaDinamica.OpcionDinamica>();
        foreach (var parte in opciones.Split('|'))
        {
            int dos = parte.IndexOf(':');
            string destino = dos < 0 ? "" : parte[..dos].Trim();
            var (texto, ingles) = Idiomas(dos < 0 ? "" : parte[(dos + 1)..]);
            if (destino.Length == 0 || destino.Contains(' ') || texto.Length == 0) return $"la opcion \"{parte.Trim()}\" no es ETIQUETA: TEXTO (o ETIQUETA: TEXTO // ENGLISH)";
            var opcion = new ElegirRutaDinamica.OpcionDinamica { textoES = texto, textoEN = ingles ?? "" };
            lista.Add(opcion);
            destinos.Add((destino, l => opcion.salto = l));
        }
        var menu = nodo.GetComponent<ElegirRutaDinamica>() ?? (ElegirRutaDinamica)nodo.AddComponent(new ElegirRutaDinamica());
        menu.listaOpciones = lista;
        return null;
    }

    static bool Numero(string s, out float valor) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out valor) && float.IsFinite(valor);

    static readonly Regex Asignacion = new(@"^(\w+)\s*(=|\+=|\+|-=|-)\s*(-?\d+)$", RegexOptions.CultureInvariant);

    static readonly Regex Condicion = new(
        @"^(\w+)\s*(==|=|!=|<>|>=|<=|>|<|IGUAL|DISTINTO|MAYOR_IGUAL|MENOR_IGUAL|MAYOR|MENOR)\s*(-?\w+)\s+(\S+)$",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);

    static SaltoCondicional.Condiciones Operador(string o) => o.ToUpperInvariant() switch
    {
        "=" or "==" or "IGUAL" => SaltoCondicional.Condiciones.IGUAL,
        "!=" or "<>" or "DISTINTO" => SaltoCondicional.Condiciones.DISTINTO,
        ">=" or "MAYOR_IGUAL" => SaltoCondicional.Condiciones.MAYOR_IGUAL,
        "<=" or "MENOR_IGUAL" => SaltoCondicional.Condiciones.MENOR_IGUAL,
        ">" or "MAYOR" => SaltoCondicional.Condiciones.MAYOR,
        _ => SaltoCondicional.Condiciones.MENOR,
    };
}
