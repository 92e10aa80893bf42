using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

public sealed partial class PartidasGuardadas
{
    /// <summary>
    /// Play slot <paramref name="idPartida"/> again. Everything the load needs is checked before anything
    /// changes: a record whose chapter is unknown, or whose action that chapter does not hold, logs
    /// "Partida invalida" and leaves the game as it was. The saved action runs at once, so the player finds
    /// the saved line typing in its box instead of an empty stage waiting for a blind tap.
    /// </summary>
    public void CargarPartida(int idPartida) => CargarPartida(GetPartida(idPartida), "slot " + idPartida);

    /// <summary>Play a record again; <paramref name="origen"/> names it in the log ("slot 3", "rapida").</summary>
    public void CargarPartida(Partida p, string origen)
    {
        if (p.Vacia) return;
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (motor == null) return;
        var listador = OrvaneEngine.Requerir(OrvaneEngine.listadorCapitulos);
        string cod = p.capitulo ?? "";
        if (cod.Length == 0) cod = listador?.ObtenerCapituloDeInstancia(p.posicion) ?? "NOCAP";
        string? motivo = Motivo(listador, cod, p.posicion);
        if (motivo != null)
        {
            Log.Error(PartidaInvalida);
            Log.Line($"Partida {origen}: {motivo}");
            return;
        }

        motor.InicializarEngine(cod);

        var dialogos = OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos);
        string nombre = p.nombreElegido ?? "";
        // A record without a name plays with the default one, as a start with an empty name entry does.
        if (dialogos != null) dialogos.NombreProtaElegido = nombre.Length > 0 ? nombre : dialogos.NombreProtaDefault;
        AdministracionOpcionesJuego.CampoNombre()?.SetTextWithoutNotify(nombre);

        var sonidos = OrvaneEngine.Requerir(OrvaneEngine.administradorSonidos);
        if (sonidos != null)
        {
            string musica = p.musica ?? "";
            if (musica.Length > 0) sonidos.PlayMusic(musica);
            else
            {
                // No music in the record: whatever plays stops and nothing starts.
                sonidos.StopSound(sonidos.musicaActual);
                sonidos.musicaActual = "";
            }
        }

        var variables = OrvaneEngine.Requerir(OrvaneEngine.administradorVariables);
        if (variables != null)
            foreach (var v in variables.ListVariables)
                foreach (var g in p.listaVariables)
                    if (g != null && string.Equals(v.idVariable, g.idVariable, StringComparison.Ordinal)) v.valor = g.valor;
        OrvaneEngine.Requerir(OrvaneEngine.orvametro)?.Set();

        // A save made before any background was shown has none to put back.
        if (!string.IsNullOrEmpty(p.idFondoActual))
            OrvaneEngine.Requerir(OrvaneEngine.controladorFondo)?.SetFondo(p.idFondoActual);

        // The start of the chapter switched every effect off; the snow or fog of the save falls again.
        Retroceso.PonerEfectos(p.efectos);

        var escenario = OrvaneEngine.Requerir(OrvaneEngine.controladorPersonaje);
        if (escenario != null)
            foreach (var pos in p.listaPosiciones)
                if (pos != null) escenario.SetPosicion(pos.idPosicion ?? "", !pos.oculto);
        var personajes = OrvaneEngine.Requerir(OrvaneEngine.administradorPersonajes);
        personajes?.AplicarGuardado(p.listaPersonaje.Where(x => x != null), escenario);

        // The cursor goes on the matching component itself: a node with a formula and a line must not
        // add the formula again when the line is resumed.
        string donde = "";
        if (motor.raizJuego != null)
            foreach (var a in motor.raizJuego.GetComponentsInChildren<IAccion>(includeInactive: true))
            {
                if (a.GetInstancia() != p.posicion) continue;
                motor.SaltaraPosicion(a.GetNodo(), false);
                motor.accion = a;
                donde = a.GetNodo().Path;
            }
        motor.engineIniciado = true;
        motor.retroceso.DesdeGuardado(p.retroceso);
        motor.progresoSinGuardar = false;

        CanvasGUI?.SetActive(false);
        PantallaPrincipal?.SetActive(false);
        var menu = OrvaneEngine.controladorMenu;
        if (OrvaneEngine.Vivo(menu)) menu.Cerrar();
        Transcripcion.Anotar($"partida cargada del {origen}: {cod}, accion {p.posicion}");
        Log.Line($"Partida cargada del {origen}: {cod} en {donde}");
        motor.ReanudarCursor();
    }

    /// <summary>Why a record cannot be played again, or null when it can: its chapter must be in the catalogue and hold its action.</summary>
    static string? Motivo(ListadorDeCapitulos? listador, string cod, int posicion)
    {
        if (cod == "NOCAP") return $"ningun capitulo tiene la accion {posicion}";
        if (posicion == -1) return "la partida no guarda ninguna accion";
        if (listador == null) return "no hay catalogo de capitulos";
        bool hay = false;
        string buscado = cod.ToUpperInvariant();
        var acciones = new List<IAccion>();
        foreach (var item in listador.listaCapitulos)
        {
            if (item.idCapitulo.ToUpperInvariant() != buscado) continue;
            hay = true;
            var plantilla = Resources.HasStore ? Resources.Store.LoadTemplate(ListadorDeCapitulos.Carpeta + item.idResource) : null;
            if (plantilla == null) continue;
            acciones.Clear();
            plantilla.CollectInChildren(acciones, includeInactive: true);
            foreach (var a in acciones)
                if (a.GetInstancia() == posicion) return null;
        }
        return hay ? $"el capitulo {cod} no tiene la accion {posicion}" : $"el capitulo {cod} no esta en el catalogo";
    }
}
