using System.Globalization;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Characters;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;
using Orvane.Game.Persistence;
using Orvane.Game.Stage;

namespace Orvane.Authoring;

/// <summary>
/// A warp into a chapter: the chapter is played headless from its start until the runner reaches the
/// place asked for (a label, or the node of a script line), taking at each menu the given choice or else
/// the first option from which that place can be reached; what the story holds there (variables, music,
/// background, who is on stage) is kept as a save record, which the window then loads as a save would.
/// </summary>
public static class Atajo
{
    /// <summary>The record to load, the choices taken on the way and the place reached.</summary>
    public sealed record Plan(string Codigo, PartidasGuardadas.Partida Registro, IReadOnlyList<int> Elecciones, string Destino);

    /// <summary>Playthrough steps before the place is taken as out of reach.</summary>
    public const int MaxPasos = 20000;

    /// <summary>Playthroughs tried (other choices at the menus) before the place is taken as out of reach.</summary>
    public const int MaxIntentos = 64;

    /// <summary>
    /// Plan a warp to <paramref name="en"/> (a label, or a script line number) of chapter <paramref name="codigo"/>.
    /// The given choices are taken first; at later menus the first option from which the place can be
    /// reached, and when a playthrough does not get there (a condition on the way goes elsewhere), the
    /// other options in turn. Throws <see cref="InvalidOperationException"/> saying why it cannot.
    /// </summary>
    public static Plan Planear(string contenido, string codigo, string en, IReadOnlyList<int>? elecciones = null, string idioma = "ES")
    {
        using var juego = new JuegoSinVentana(contenido);
        var motor = juego.Motor!;
        motor.SetLocale(idioma);
        var pendientes = new Stack<List<int>>();
        pendientes.Push(new List<int>(elecciones ?? Array.Empty<int>()));
        int fijas = elecciones?.Count ?? 0;
        string? ultimo = null;
        for (int intento = 0; pendientes.Count > 0 && intento < MaxIntentos; intento++)
        {
            var prefijo = pendientes.Pop();
            var (plan, tomadas, opcionesVistas, motivo) = Intentar(juego, motor, contenido, codigo, en, prefijo);
            if (plan != null) return plan;
            ultimo = motivo;
            // The choices given on the command line stay; the others are tried from the last menu back.
            for (int k = tomadas.Count - 1; k >= Math.Max(prefijo.Count, fijas); k--)
                for (int otra = opcionesVistas[k]; otra >= 1; otra--)
                    if (otra != tomadas[k]) pendientes.Push(new List<int>(tomadas.Take(k)) { otra });
        }
        throw new InvalidOperationException(ultimo ?? $"la partida no llega a {en}");
    }

    static (Plan?, List<int>, List<int>, string?) Intentar(JuegoSinVentana juego, AdministradorEngine motor, string contenido, string codigo, string en, List<int> prefijo)
    {
        if (!motor.InicializarEngine(codigo)) throw new InvalidOperationException($"el capitulo {codigo} no tiene inicio");
        var capitulo = motor.objAccion?.GetComponentInParent<Capitulo>() ?? throw new InvalidOperationException($"el capitulo {codigo} no se carga");
        var destino = Resolver(contenido, codigo, capitulo.Node, en);
        var accionDestino = destino.GetComponent<IAccion>() ?? throw new InvalidOperationException($"{Revision.Ruta(destino)} no tiene accion");
        string nombreDestino = capitulo.Node.Name + "/" + destino.PathFrom(capitulo.Node);
        // The place reached is told by the transcript, even when it is an instant step run inside a chain.
        const string Marca = "(destino del atajo)";
        destino.Name = Marca;
        PartidasGuardadas.Partida? registro = null;
        void Oir(string linea)
        {
            if (registro != null) return;
            var partes = linea.Split(" | ");
            if (partes.Length >= 2 && partes[1].EndsWith("/" + Marca, StringComparison.Ordinal)) registro = Registro(motor, accionDestino);
        }
        var tomadas = new List<int>();
        var vistas = new List<int>();
        var menus = new HashSet<IAccion>(ReferenceEqualityComparer.Instance);
        var opciones = OrvaneEngine.controladorOpciones ?? throw new InvalidOperationException("la escena de juego no tiene ControladorOpciones");
        string? motivo = null;
        Transcripcion.Linea += Oir;
        try
        {
            motor.SetIniciarEngine(true);
            juego.Cuadros(1);
            for (int paso = 0; registro == null; paso++)
            {
                if (paso > MaxPasos || !motor.engineIniciado || capitulo.Node.IsDestroyed)
                {
                    motivo = $"la partida no llega a {en}" + (tomadas.Count > 0 ? $" eligiendo {string.Join(",", tomadas)}" : "") + "; prueba otras elecciones con --choices";
                    break;
                }
                var abiertas = opciones.OpcionesAbiertas();
                if (abiertas.Count > 0)
                {
                    // Back at a menu already answered: this way goes round without getting there.
                    if (motor.accion != null && !menus.Add(motor.accion))
                    {
                        motivo = $"la partida vuelve a un menu sin llegar a {en} eligiendo {string.Join(",", tomadas)}";
                        break;
                    }
                    int c = tomadas.Count < prefijo.Count ? prefijo[tomadas.Count] : Camino(motor.accion, abiertas.Count, capitulo, accionDestino, opciones);
                    if (c < 1 || c > abiertas.Count) throw new InvalidOperationException($"el menu de {Revision.Ruta(motor.accion!.GetNodo())} tiene {abiertas.Count} opciones, no {c}");
                    tomadas.Add(c);
                    vistas.Add(abiertas.Count);
                    abiertas[c - 1].Press();
                    juego.Cuadros(1);
                    continue;
                }
                if (motor.ejecutando) juego.Esperar(0.1f);
                else juego.Tap();
            }
        }
        finally
        {
            Transcripcion.Linea -= Oir;
        }
        var plan = registro == null ? null : new Plan(codigo, registro, tomadas, nombreDestino);
        motor.InicializarEngine(AdministradorEngine.SinCapitulo);
        return (plan, tomadas, vistas, motivo);
    }

    /// <summary>The node a warp aims at: the first label of that name, or the node of the script line (the next line that made one).</summary>
    public static Node Resolver(string contenido, string codigo, Node capitulo, string en)
    {
        if (int.TryParse(en, NumberStyles.None, CultureInfo.InvariantCulture, out int linea))
        {
            string? archivo = Archivo(contenido, codigo);
            var vinculo = archivo == null ? null : VinculoGuion.Leer(archivo);
            if (vinculo == null) throw new InvalidOperationException($"el capitulo {codigo} no viene de un guion importado: usa --at con una etiqueta");
            foreach (var e in vinculo.Escenas)
            {
                var escena = capitulo.Find(e.Escena);
                // A scene changed by hand since its import no longer fits the lines of its link.
                if (escena == null || escena.ChildCount != e.Lineas.Count) continue;
                for (int i = 0; i < escena.ChildCount && i < e.Lineas.Count; i++)
                    if (e.Lineas[i] >= linea && escena.GetChild(i).GetComponent<IAccion>() != null) return escena.GetChild(i);
            }
            throw new InvalidOperationException($"el guion de {codigo} no tiene ninguna accion en la linea {linea} ni despues");
        }
        foreach (var l in capitulo.GetComponentsInChildren<Label>(includeInactive: true))
            if (string.Equals(l.idLabel, en, StringComparison.OrdinalIgnoreCase)) return l.Node;
        var nombres = capitulo.GetComponentsInChildren<Label>(includeInactive: true).Select(l => l.idLabel);
        throw new InvalidOperationException($"el capitulo {codigo} no tiene la etiqueta {en}" + NombresCercanos.Sugerencia(en, nombres));
    }

    /// <summary>The chapter document of a catalogue code, or null.</summary>
    public static string? Archivo(string contenido, string codigo)
    {
        var listador = OrvaneEngine.listadorCapitulos;
        var item = listador?.listaCapitulos.Find(i => string.Equals(i.idCapitulo, codigo, StringComparison.OrdinalIgnoreCase));
        return item == null ? null : Path.Combine(Path.GetFullPath(contenido), ListadorDeCapitulos.Carpeta + item.idResource + ".json");
    }

    // The first option of the open menu from which the place can be reached; the first option when none can.
    static int Camino(IAccion? menu, int n, Capitulo capitulo, IAccion destino, ControladorOpciones opciones)
    {
        var destinos = new List<Node?>();
        switch (menu)
        {
            case ElegirRutaDinamica d:
                destinos.AddRange(d.listaOpciones.Select(o => o?.salto?.Node));
                break;
            case ElegirRuta r when opciones.listaMenus.Find(m => m != null && string.Equals(m.idMenu, r.idMenu, StringComparison.OrdinalIgnoreCase))?.menu is { } panel:
                foreach (var b in panel.GetComponentsInChildren<Button>(includeInactive: true))
                    if (b.Node.GetComponent<AccionBoton>() is { } boton)
                        destinos.Add(boton.SaltarAAccion ?? capitulo.Node.GetComponentsInChildren<Label>(includeInactive: true).FirstOrDefault(l => string.Equals(l.idLabel, boton.idLabel, StringComparison.OrdinalIgnoreCase))?.Node);
                break;
        }
        if (destinos.Count != n) return 1;
        for (int i = 0; i < n; i++)
            if (destinos[i] is { } d && Revision.Alcanzables(capitulo, new List<Node> { d }, opciones).Contains(destino)) return i + 1;
        return 1;
    }

    /// <summary>What a save made now would hold, standing on <paramref name="accion"/> (or the save position of the cursor when it has no identity).</summary>
    public static PartidasGuardadas.Partida Registro(AdministradorEngine motor, IAccion? accion = null)
    {
        var p = new PartidasGuardadas.Partida { fechaGuardado = "atajo" };
        PartidasGuardadas.Estado(p, accion != null && accion.GetInstancia() != -1 ? accion.GetInstancia() : PartidasGuardadas.PosicionGuardable(motor));
        return p;
    }

    /// <summary>
    /// Load a record into the running game as the save screen would (through a slot whose own record is
    /// put back at once, so nothing of the player's saves changes) and run its action. False when the game
    /// has no save manager or the record does not load.
    /// </summary>
    public static bool Cargar(PartidasGuardadas.Partida registro)
    {
        var partidas = OrvaneEngine.partidasGuardadas;
        var motor = OrvaneEngine.administradorEngine;
        if (!OrvaneEngine.Vivo(partidas) || !OrvaneEngine.Vivo(motor)) return false;
        int slot = PartidasGuardadas.CantidadSlots - 1;
        var previo = partidas.GetPartida(slot);
        partidas.PonerPartida(slot, registro);
        bool antes = motor!.engineIniciado;
        try { partidas.CargarPartida(slot); }
        finally { partidas.PonerPartida(slot, previo); }
        if (!motor.engineIniciado && !antes) return false;
        motor.Click();
        return true;
    }
}
