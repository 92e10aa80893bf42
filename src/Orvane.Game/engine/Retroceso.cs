using System.Globalization;
using System.Text;
using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;

namespace Orvane.Game.Engine;

/// <summary>
/// The rollback history: one step per line shown and per choice menu opened, each holding what a save
/// holds (chapter, action, name, music, variables, background, stage, characters) plus the effects on and
/// the backlog's length. Stepping back puts a step's state back in place and shows its line again (or opens
/// its menu again); stepping forward through steps already seen does the same with the later step, so the
/// actions between them are not run a second time. Coins, unlocked CGs and server exchanges live outside
/// these steps and are never touched by them.
/// </summary>
public sealed class Retroceso
{
    /// <summary>Steps kept in memory; older ones are dropped.</summary>
    public const int Maximo = 200;

    /// <summary>Most bytes of JSON the history may take inside one save record.</summary>
    public const int BytesMaximosGuardado = 24 * 1024;

    public const string TipoLinea = "linea";
    public const string TipoMenu = "menu";

    /// <summary>One step. Lists are kept as short texts so a save can carry many steps.</summary>
    public sealed class Paso
    {
        /// <summary>"linea" or "menu".</summary>
        public string tipo = TipoLinea;
        public string capitulo = "";
        /// <summary>Save identity of the action (-1 when it has none).</summary>
        public int posicion = -1;
        /// <summary>Child indices from the chapter node to the action's node, then "#" and the action's index among the node's actions.</summary>
        public string ruta = "";
        public string nombre = "";
        public string musica = "";
        public string fondo = "";
        /// <summary>"ID=valor" of every variable that is not 0, separated by ";".</summary>
        public string variables = "";
        /// <summary>Ids of the stage positions shown, separated by ";".</summary>
        public string posiciones = "";
        /// <summary>"nombre|posicion|estado" of every character on stage or with an expression, separated by ";".</summary>
        public string personajes = "";
        /// <summary>Ids of the effects switched on, separated by ";".</summary>
        public string efectos = "";
        /// <summary>The notice of a CG not earned was on screen.</summary>
        public bool sinCg;
        /// <summary>Length of the backlog text before this step's line was added (0 after a load: the backlog starts empty then).</summary>
        public int largoHistorial;

        public bool MismoLugar(Paso o) => tipo == o.tipo && ruta == o.ruta && string.Equals(capitulo, o.capitulo, StringComparison.OrdinalIgnoreCase);
    }

    readonly List<Paso> pasos = new();

    // The step on screen; the ones after it are the future that stepping forward goes through again.
    int actual = -1;

    public int Cantidad => pasos.Count;

    /// <summary>Index of the step on screen (-1 with no history).</summary>
    public int Actual => actual;

    public IReadOnlyList<Paso> Pasos => pasos;

    /// <summary>The player has stepped back: steps already seen lie ahead.</summary>
    public bool EnElPasado => actual >= 0 && actual < pasos.Count - 1;

    public bool PuedeRetroceder => actual > 0;

    /// <summary>Put back while a step is being restored: what the restore shows is not a new step.</summary>
    public bool Restaurando { get; internal set; }

    public void Limpiar()
    {
        pasos.Clear();
        actual = -1;
    }

    /// <summary>A new step reached by playing: the future left behind goes, and the oldest step goes past <see cref="Maximo"/>.</summary>
    public void Anotar(Paso p)
    {
        if (actual < pasos.Count - 1) pasos.RemoveRange(actual + 1, pasos.Count - actual - 1);
        // The same place again (a loaded save's line shown at its first tap) replaces the step.
        if (pasos.Count > 0 && pasos[^1].MismoLugar(p)) pasos[^1] = p;
        else pasos.Add(p);
        if (pasos.Count > Maximo) pasos.RemoveRange(0, pasos.Count - Maximo);
        actual = pasos.Count - 1;
    }

    /// <summary>The step before the one on screen, which becomes the one on screen; null at the oldest.</summary>
    public Paso? Atras()
    {
        if (!PuedeRetroceder) return null;
        return pasos[--actual];
    }

    /// <summary>The step after the one on screen, which becomes the one on screen; null at the newest.</summary>
    public Paso? Adelante()
    {
        if (!EnElPasado) return null;
        return pasos[++actual];
    }

    /// <summary>
    /// The newest steps, oldest first, as many as fit in <see cref="BytesMaximosGuardado"/> of JSON (a save
    /// record travels as one block to the server). Steps after the one on screen are not kept.
    /// </summary>
    public List<Paso> ParaGuardar()
    {
        var lista = new List<Paso>();
        int bytes = 2;
        for (int i = actual; i >= 0; i--)
        {
            int b = Encoding.UTF8.GetByteCount(JsonRecord.ToJson(pasos[i])) + 1;
            if (bytes + b > BytesMaximosGuardado) break;
            bytes += b;
            lista.Add(pasos[i]);
        }
        lista.Reverse();
        return lista;
    }

    /// <summary>The history of a loaded save: its last step is where the save was made; the backlog starts empty.</summary>
    public void DesdeGuardado(IEnumerable<Paso>? guardados)
    {
        Limpiar();
        if (guardados == null) return;
        foreach (var p in guardados)
        {
            if (p == null || (p.tipo != TipoLinea && p.tipo != TipoMenu) || p.ruta.Length == 0) continue;
            p.largoHistorial = 0;
            pasos.Add(p);
        }
        if (pasos.Count > Maximo) pasos.RemoveRange(0, pasos.Count - Maximo);
        actual = pasos.Count - 1;
    }

    // Capturing and restoring.

    /// <summary>The state now, with <paramref name="accion"/> as the step's action; null when the action is not in a chapter.</summary>
    public static Paso? Capturar(string tipo, IAccion accion, int largoHistorial)
    {
        var capitulo = accion.GetNodo().GetComponentInParent<Capitulo>(includeInactive: true);
        if (capitulo == null) return null;
        var p = new Paso
        {
            tipo = tipo,
            capitulo = OrvaneEngine.listadorCapitulos?.CapituloActual ?? "",
            posicion = accion.GetInstancia(),
            ruta = Ruta(capitulo.Node, accion),
            nombre = OrvaneEngine.controladorDialogos?.NombreProtaElegido ?? "",
            musica = OrvaneEngine.administradorSonidos?.musicaActual ?? "",
            fondo = OrvaneEngine.controladorFondo?.idFondoActual ?? "",
            largoHistorial = largoHistorial,
            sinCg = OrvaneEngine.controladorDialogos?.NoCg is { } aviso && aviso.ActiveSelf,
        };
        var sb = new StringBuilder();
        if (OrvaneEngine.administradorVariables is { } variables)
            foreach (var v in variables.ListVariables)
                if (v.valor != 0 && Guardable(v.idVariable)) Agregar(sb, v.idVariable + "=" + v.valor.ToString(CultureInfo.InvariantCulture));
        p.variables = Sacar(sb);
        if (OrvaneEngine.controladorPersonaje is { } escenario)
            foreach (var pos in escenario.listaPosiciones)
                if (!pos.oculto && Guardable(pos.idPosicion)) Agregar(sb, pos.idPosicion);
        p.posiciones = Sacar(sb);
        if (OrvaneEngine.administradorPersonajes is { } personajes)
            foreach (var pj in personajes.listaPersonajes)
                if ((pj.posicion.Length > 0 || pj.estadoPJ.Length > 0) && Guardable(pj.nombre) && Guardable(pj.posicion) && Guardable(pj.estadoPJ))
                    Agregar(sb, pj.nombre + "|" + pj.posicion + "|" + pj.estadoPJ);
        p.personajes = Sacar(sb);
        p.efectos = EfectosActivos();
        return p;
    }

    /// <summary>Ids of the effects switched on, separated by ";": what a rollback step and a save record keep of them.</summary>
    public static string EfectosActivos()
    {
        var sb = new StringBuilder();
        if (OrvaneEngine.controladorEfectos is { } efectos)
            foreach (var e in efectos.listaEfectos)
                if (e.activo && Guardable(e.idEfecto)) Agregar(sb, e.idEfecto);
        return sb.ToString();
    }

    /// <summary>Exactly the effects of <paramref name="efectos"/> (as <see cref="EfectosActivos"/> gives them) switched on, every other one off.</summary>
    public static void PonerEfectos(string? efectos)
    {
        if (OrvaneEngine.controladorEfectos is not { } controlador) return;
        controlador.StopAllEffect();
        foreach (var id in Partes(efectos ?? "")) controlador.PlayEffect(id);
    }

    // Ids are plain names; one with a separator in it cannot be told apart from two, and is left out.
    static bool Guardable(string? id)
    {
        if (id == null) return false;
        if (id.IndexOfAny(new[] { ';', '|', '=' }) < 0) return true;
        Log.Error($"Retroceso: \"{id}\" tiene un separador (; | =) y no se guarda en el historial");
        return false;
    }

    static void Agregar(StringBuilder sb, string s)
    {
        if (sb.Length > 0) sb.Append(';');
        sb.Append(s);
    }

    static string Sacar(StringBuilder sb)
    {
        string s = sb.ToString();
        sb.Clear();
        return s;
    }

    static IEnumerable<string> Partes(string s) => s.Split(';', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>"2/0/5#1": child indices from <paramref name="raiz"/> to the action's node, and the action's index among that node's actions.</summary>
    public static string Ruta(Node raiz, IAccion accion)
    {
        var indices = new List<int>();
        for (var n = accion.GetNodo(); n != null && n != raiz; n = n.Parent) indices.Add(n.SiblingIndex);
        indices.Reverse();
        int k = accion.GetNodo().GetComponents<IAccion>().IndexOf(accion);
        return string.Join('/', indices) + "#" + Math.Max(k, 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The action a step names in the chapter under <paramref name="raiz"/>: by its path, else by its save identity.</summary>
    public static IAccion? Buscar(Node raiz, Paso p)
    {
        var porRuta = PorRuta(raiz, p.ruta);
        if (porRuta != null && (p.posicion == -1 || porRuta.GetInstancia() == p.posicion)) return porRuta;
        // The chapter changed since the step was saved: the identity still finds the action.
        if (p.posicion != -1)
            foreach (var a in raiz.GetComponentsInChildren<IAccion>(includeInactive: true))
                if (a.GetInstancia() == p.posicion) return a;
        return porRuta;
    }

    static IAccion? PorRuta(Node raiz, string ruta)
    {
        int almohadilla = ruta.LastIndexOf('#');
        if (almohadilla < 0) return null;
        var n = raiz;
        foreach (var parte in ruta[..almohadilla].Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(parte, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= n.ChildCount) return null;
            n = n.GetChild(i);
        }
        if (!int.TryParse(ruta[(almohadilla + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int k)) return null;
        var acciones = n.GetComponents<IAccion>();
        return k < acciones.Count ? acciones[k] : null;
    }

    /// <summary>
    /// Put a step's state back on the stage as it was when the step was taken: the menus closed, the
    /// characters, positions, background, music, variables, effects and name of the step. Music that is
    /// already the step's keeps playing; a background that is already the step's is not shown again.
    /// </summary>
    public static void AplicarEstado(Paso p)
    {
        OrvaneEngine.controladorOpciones?.OcultarOpciones();
        if (OrvaneEngine.controladorFondo is { } fondo && !fondo.IsDestroyed)
        {
            fondo.TerminarTransicion();
            if (p.fondo.Length > 0 && !string.Equals(fondo.idFondoActual, p.fondo, StringComparison.Ordinal)) fondo.SetFondo(p.fondo);
        }
        if (OrvaneEngine.controladorDialogos is { } dialogos)
        {
            dialogos.NombreProtaElegido = p.nombre.Length > 0 ? p.nombre : dialogos.NombreProtaDefault;
            dialogos.NoObtuvoCg(p.sinCg);
        }
        if (OrvaneEngine.administradorSonidos is { } sonidos && !string.Equals(sonidos.musicaActual, p.musica, StringComparison.Ordinal))
        {
            if (p.musica.Length > 0) sonidos.PlayMusic(p.musica);
            else
            {
                sonidos.StopSound(sonidos.musicaActual);
                sonidos.musicaActual = "";
            }
        }
        if (OrvaneEngine.administradorVariables is { } variables)
        {
            var valores = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var par in Partes(p.variables))
            {
                int igual = par.IndexOf('=');
                if (igual > 0 && int.TryParse(par[(igual + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) valores[par[..igual]] = v;
            }
            foreach (var v in variables.ListVariables) v.valor = valores.TryGetValue(v.idVariable, out int x) ? x : 0;
        }
        OrvaneEngine.orvametro?.Set();

        var escenario = OrvaneEngine.controladorPersonaje;
        escenario?.InicializarPersonaje();
        OrvaneEngine.administradorPersonajes?.InicializarPersonajes();
        if (escenario != null)
        {
            var visibles = new HashSet<string>(Partes(p.posiciones), StringComparer.OrdinalIgnoreCase);
            foreach (var pos in escenario.listaPosiciones) escenario.SetPosicion(pos.idPosicion, visibles.Contains(pos.idPosicion));
        }
        if (OrvaneEngine.administradorPersonajes is { } personajes)
        {
            var copias = new List<AdministradorPersonajes.Personaje>();
            foreach (var s in Partes(p.personajes))
            {
                var c = s.Split('|');
                if (c.Length == 3) copias.Add(new AdministradorPersonajes.Personaje { nombre = c[0], posicion = c[1], estadoPJ = c[2] });
            }
            personajes.AplicarGuardado(copias, escenario);
        }
        PonerEfectos(p.efectos);
    }
}
