using System.Text.Json;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;

namespace Orvane.Authoring;

public sealed partial class Revision
{
    // ---- which scenes a player can reach -------------------------------------------------------

    /// <summary>
    /// Walk the story as the runner would from the chapter's start: on to the next action and the next
    /// scene, along every jump, both language branches, every menu option and every conditional branch.
    /// A scene none of whose actions is reached gets a warning.
    /// </summary>
    void RevisarAlcance(Capitulo capitulo, List<string> codigos)
    {
        var marcas = capitulo.Node.GetComponentsInChildren<RegistroInicioCapitulo>(includeInactive: true);
        var inicios = new List<Node>();
        if (codigos.Count == 0) inicios.AddRange(marcas.Select(m => m.Node));
        foreach (var codigo in codigos)
        {
            // The runner takes the last marker of the code.
            var m = marcas.LastOrDefault(x => string.Equals(x.ResolverNombre(), codigo, StringComparison.OrdinalIgnoreCase));
            if (m != null) inicios.Add(m.Node);
        }
        if (inicios.Count == 0) return;

        var alcanzadas = Alcanzadas(capitulo, inicios);
        foreach (var e in capitulo.listaEscenas)
            if (e.listaAcciones.Count > 0 && !e.listaAcciones.Exists(alcanzadas.Contains))
                Aviso(e.Node, "ningun camino de la historia llega a esta escena");
    }

    /// <summary>Every action a player can reach from the start nodes.</summary>
    HashSet<IAccion> Alcanzadas(Capitulo capitulo, List<Node> inicios) => Alcanzables(capitulo, inicios, opciones);

    /// <summary>Every action a player can reach from the start nodes, authored menus read from <paramref name="opciones"/>.</summary>
    public static HashSet<IAccion> Alcanzables(Capitulo capitulo, List<Node> inicios, ControladorOpciones? opciones)
    {
        var alcanzadas = new HashSet<IAccion>(ReferenceEqualityComparer.Instance);
        var vistos = new HashSet<(Escena, int)>();
        var pendientes = new Stack<(Escena, int)>();
        void A(Node? destino)
        {
            if (destino == null) return;
            var escena = destino.GetComponentInParent<Escena>();
            var accion = destino.GetComponent<IAccion>();
            if (escena == null || accion == null) return;
            int i = escena.listaAcciones.IndexOf(accion);
            if (i >= 0) pendientes.Push((escena, i));
        }
        foreach (var n in inicios) A(n);
        while (pendientes.Count > 0)
        {
            var (escena, i) = pendientes.Pop();
            if (!vistos.Add((escena, i))) continue;
            var a = escena.listaAcciones[i];
            alcanzadas.Add(a);
            void Siguiente()
            {
                if (i + 1 < escena.listaAcciones.Count)
                {
                    pendientes.Push((escena, i + 1));
                    return;
                }
                var cap = escena.Node.GetComponentInParent<Capitulo>() ?? capitulo;
                int k = cap.listaEscenas.IndexOf(escena);
                if (k >= 0 && k + 1 < cap.listaEscenas.Count && cap.listaEscenas[k + 1].listaAcciones.Count > 0)
                    pendientes.Push((cap.listaEscenas[k + 1], 0));
            }
            // A jump without a target lets the story go on with the next action.
            void SaltoO(Node? destino)
            {
                if (destino == null) Siguiente();
                else A(destino);
            }
            switch (a)
            {
                case Saltar s:
                    SaltoO(s.Accion);
                    break;
                case SaltoCondicional c:
                    Siguiente();
                    A(c.SaltarA);
                    break;
                case SaltoCondicionalIdioma l:
                    SaltoO(l.SaltarAEspañol);
                    SaltoO(l.SaltarAIngles);
                    break;
                case ElegirMaximo m:
                    foreach (var comp in m.comparaciones ?? Array.Empty<ElegirMaximo.Comparacion>()) A(comp?.salto);
                    break;
                case ElegirRuta r:
                    var menu = opciones?.listaMenus.Find(x => x != null && string.Equals(x.idMenu, r.idMenu, StringComparison.OrdinalIgnoreCase))?.menu;
                    if (menu == null) Siguiente();
                    else
                        foreach (var b in menu.GetComponentsInChildren<Button>(includeInactive: true))
                            if (b.Node.GetComponent<AccionBoton>() is { } boton)
                                SaltoO(boton.SaltarAAccion ?? (string.IsNullOrEmpty(boton.idLabel) ? null : BuscarLabel(capitulo, boton.idLabel)?.Node));
                    break;
                case ElegirRutaDinamica d:
                    if (d.listaOpciones == null || d.listaOpciones.Count == 0) Siguiente();
                    else foreach (var o in d.listaOpciones) SaltoO(o?.salto?.Node);
                    break;
                case CheckDesbloqueo cd:
                    Siguiente();
                    A(cd.accion);
                    break;
                case SaltarACapitulo:
                    break;
                default:
                    Siguiente();
                    break;
            }
        }
        return alcanzadas;
    }

    // ---- save identities -----------------------------------------------------------------------

    /// <summary>A save finds its action again by identity: two actions holding one identity send a save to the wrong one.</summary>
    void RevisarIdentidades()
    {
        var vistas = new Dictionary<int, Node>();
        foreach (var (raiz, _) in arboles)
            foreach (var a in raiz.GetComponentsInChildren<IAccion>(includeInactive: true))
            {
                int id = a.GetInstancia();
                if (id == -1) continue;
                var n = a.GetNodo();
                if (vistas.TryGetValue(id, out var primera))
                {
                    if (primera != n) Error(n, $"la identidad de guardado {id} ya la tiene {Archivo(primera)}: {Ruta(primera)}");
                    else Error(n, $"la identidad de guardado {id} esta dos veces en el mismo nodo");
                }
                else vistas[id] = n;
            }
    }

    /// <summary>What an export line says of one action with a save identity.</summary>
    sealed record Exportada(string Tipo, string Nodo, string Json, int Texto);

    /// <summary>
    /// Compare the save identities of an earlier "Capitulos.data" export with the chapter as it is now:
    /// an identity that is gone, has moved to another chapter, or is now held by another kind of action (or
    /// by another dialogue line) would make players' saves resume in the wrong place.
    /// </summary>
    void CompararExportacion(string archivo)
    {
        string nombreArchivo = Path.GetFileName(archivo);
        string[] lineas;
        try { lineas = File.ReadAllLines(archivo); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error(nombreArchivo, "-", "no se lee la exportacion anterior: " + e.Message);
            return;
        }
        var antes = new Dictionary<int, Exportada>();
        string? capituloAntes = null;
        var sinIdentidad = TiposSinIdentidad();
        for (int k = 0; k < lineas.Length; k++)
        {
            if (lineas[k].Trim().Length == 0) continue;
            Capitulo.Exportable linea;
            try { linea = JsonRecord.FromJson<Capitulo.Exportable>(lineas[k]); }
            catch (JsonRecordException e)
            {
                Error(nombreArchivo, $"linea {k + 1}", "no es una linea de exportacion: " + e.Message);
                continue;
            }
            capituloAntes ??= linea.nombre;
            // An action is listed on the line of its node and of every ancestor; the last line that lists it is its own.
            foreach (var c in linea.componentes)
                if (!sinIdentidad.Contains(c.tipo) && Identidad(c.json) is { } id) antes[id.Instancia] = new Exportada(c.tipo, linea.nombre, c.json, id.Texto);
        }
        if (capituloAntes == null) return;

        var raiz = arboles.Find(x => x.Raiz.Name == capituloAntes).Raiz;
        if (raiz == null)
        {
            Error(nombreArchivo, capituloAntes, $"el capitulo {capituloAntes} de la exportacion ya no esta en el contenido: sus partidas guardadas no se pueden cargar");
            return;
        }
        var ahora = Acciones(raiz);
        foreach (var (id, viejo) in antes.OrderBy(p => p.Key))
        {
            string antesDicho = $"la identidad de guardado {id} ({viejo.Tipo} en \"{viejo.Nodo}\")";
            if (!ahora.TryGetValue(id, out var nueva))
            {
                var otra = arboles.Where(x => x.Raiz != raiz).Select(x => (x.Raiz, Acciones(x.Raiz))).FirstOrDefault(x => x.Item2.ContainsKey(id));
                if (otra.Raiz != null)
                    Error(otra.Item2[id].GetNodo(), $"{antesDicho} estaba en el capitulo {capituloAntes} y ahora esta en este: las partidas guardadas alli ya no la encuentran");
                else Error(nombreArchivo, viejo.Nodo, $"{antesDicho} ya no existe: las partidas guardadas alli no se pueden cargar");
                continue;
            }
            var n = nueva.GetNodo();
            string tipo = nueva.GetType().Name;
            int texto = nueva is CambiarTexto t ? t.id : -1;
            if (tipo != viejo.Tipo || texto != viejo.Texto)
                Error(n, $"{antesDicho} es ahora {tipo}{(texto >= 0 ? " (texto " + texto + ")" : "")} en \"{n.Name}\": las partidas guardadas alli seguirian en otro sitio");
            else if (n.Name != viejo.Nodo && nueva is IExportable x && x.ToJson() != viejo.Json)
                Aviso(n, $"{antesDicho} esta ahora en \"{n.Name}\" y con otros datos: comprueba que sigue siendo la misma accion");
        }
    }

    static Dictionary<int, IAccion> Acciones(Node raiz)
    {
        var d = new Dictionary<int, IAccion>();
        foreach (var a in raiz.GetComponentsInChildren<IAccion>(includeInactive: true))
        {
            int id = a.GetInstancia();
            if (id != -1) d.TryAdd(id, a);
        }
        return d;
    }

    // The identity an export record carries ("InstanciaID", or "instancia" with the text id for a dialogue line).
    static (int Instancia, int Texto)? Identidad(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var r = doc.RootElement;
            if (r.TryGetProperty("instancia", out var i) && i.TryGetInt32(out int a))
                return a == -1 ? null : (a, r.TryGetProperty("id", out var t) && t.TryGetInt32(out int b) ? b : -1);
            if (r.TryGetProperty("InstanciaID", out var j) && j.TryGetInt32(out int c)) return c == -1 ? null : (c, -1);
            return null;
        }
        catch (JsonException)
        {
            // Some types export a fixed text that is not JSON; they hold no identity.
            return null;
        }
    }

    // Types whose record carries an InstanciaID that is not a save identity (the action never reports it).
    static HashSet<string> TiposSinIdentidad()
    {
        var tipos = new HashSet<string>(StringComparer.Ordinal);
        // Actions are components: the registry lists them (from the build's generated table).
        TypeRegistry.Register(typeof(IAccion).Assembly);
        foreach (var t in TypeRegistry.All)
        {
            if (t.Assembly != typeof(IAccion).Assembly || !typeof(IAccion).IsAssignableFrom(t) || GeneratedTypes.Find(t)?.Make == null) continue;
            var campo = FieldPlan.Find(t, "InstanciaID");
            var a = (IAccion)FieldPlan.Make(t);
            if (campo == null || campo.Type != typeof(int)) { tipos.Add(t.Name); continue; }
            campo.Set(a, 7);
            if (a.GetInstancia() != 7) tipos.Add(t.Name);
        }
        return tipos;
    }
}
