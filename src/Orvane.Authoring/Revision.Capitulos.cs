/*
 * Reviews one chapter tree and reports what would go wrong when it is played: broken jumps, ids
 * the catalogues do not hold, missing English texts and an ending that leads nowhere.
 * RevisarCapitulo drives it: RevisarAccion sends each action to the checks for its type, and those
 * call Error or Aviso on the action's node. Variable names read and changed are gathered during
 * that pass and compared only once it is over. A check against a catalogue held in a nullable
 * field is skipped while that field is null. RevisarTextos is a separate recursive walk over a
 * document's nodes that looks at their localizable texts.
 */
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Audio;
using Orvane.Game.Characters;
using Orvane.Game.Dialogue;
using Orvane.Game.Engine;
using Orvane.Game.Engine.Importer;
using Orvane.Game.Gallery;
using Orvane.Game.Stage;

namespace Orvane.Authoring;

public sealed partial class Revision
{
    // Variables the game itself sets: CG mode writes "CG".
    static readonly HashSet<string> VariablesDelSistema = new(StringComparer.OrdinalIgnoreCase) { "CG" };

    /// <summary>
    /// Without a Capitulo in the tree there is one error and nothing else is checked, since the
    /// later steps all need its scene lists. The codes are only handed on to RevisarAlcance, which
    /// picks the start nodes from them.
    /// </summary>
    void RevisarCapitulo(Node raiz, List<string> codigos)
    {
        var capitulo = raiz.GetComponentInChildren<Capitulo>();
        if (capitulo == null)
        {
            Error(raiz, "el arbol del capitulo no tiene Capitulo");
            return;
        }
        // Kept ahead of every step that reads listaEscenas or listaAcciones: the reachability walk
        // and the check of the last action both depend on those lists.
        capitulo.Recargar();
        // Each read keeps its node so the warning can land on the step that reads. Changes need
        // only the name, compared without letter case: a step that changes "Amor" satisfies one
        // that reads "amor".
        var leidas = new List<(Node Nodo, string Variable)>();
        var cambiadas = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in raiz.GetComponentsInChildren<IAccion>(includeInactive: true))
            RevisarAccion(a, capitulo, leidas, cambiadas);
        RevisarGuion(raiz, capitulo);
        // Has to wait until the loop above is finished, because the step that changes a variable
        // may come later in the tree than the one that reads it. The warning is per read: three
        // steps reading the same unchanged variable give three warnings.
        foreach (var (nodo, v) in leidas)
            if (!cambiadas.Contains(v) && !VariablesDelSistema.Contains(v))
                Aviso(nodo, $"lee la variable {v}, que ningun paso del capitulo cambia (vale 0 al empezar)");

        RevisarAlcance(capitulo, codigos);

        if (capitulo.listaEscenas.Count > 0)
        {
            var ultima = capitulo.listaEscenas[^1];
            // Only the last action of the last scene is judged, and an empty last scene is passed
            // over. SaltoCondicional and CheckDesbloqueo do not count as leaving, because the
            // story may go on to the next action after them, and here there is none.
            if (ultima.listaAcciones.Count > 0 && !Sale(ultima.listaAcciones[^1]))
            {
                var fin = ultima.listaAcciones[^1];
                Aviso(fin.GetNodo(), $"el capitulo termina en {fin.GetType().Name}, que no salta ni vuelve al titulo: el jugador se quedaria en una pantalla muerta");
            }
        }
    }

    // Actions after which the story is elsewhere: a jump, a chapter jump, or a menu (which jumps or returns to the title).
    static bool Sale(IAccion a) => a is Saltar or SaltarACapitulo or SaltoCondicionalIdioma or ElegirMaximo or ElegirRuta or ElegirRutaDinamica;

    /// <summary>
    /// Matches on the action's type; a type without a case, or one whose "when" condition is false,
    /// is left unchecked. Reads and changes go into the two collections passed in, which the caller
    /// compares after the last action.
    /// </summary>
    void RevisarAccion(IAccion a, Capitulo capitulo, List<(Node, string)> leidas, HashSet<string> cambiadas)
    {
        var n = a.GetNodo();
        switch (a)
        {
            case Saltar s:
                Destino(n, s.Accion, capitulo, "el salto");
                break;
            case SaltoCondicional c:
                Destino(n, c.SaltarA, capitulo, "el salto condicional");
                Leer(n, c.variable, leidas);
                // This second variable is optional. The test is needed because Leer reports an
                // empty name as a step without a variable.
                if (!string.IsNullOrEmpty(c.variableValor)) Leer(n, c.variableValor, leidas);
                break;
            case SaltoCondicionalIdioma i:
                Destino(n, i.SaltarAEspañol, capitulo, "el salto en espanol");
                Destino(n, i.SaltarAIngles, capitulo, "el salto en ingles");
                break;
            case ElegirMaximo m:
                // With nothing to compare there is no branch to follow, and this action does not
                // go on to the next one either, so the empty list is an error. Null entries inside
                // a filled list are skipped.
                if (m.comparaciones == null || m.comparaciones.Length == 0) Error(n, "ElegirMaximo sin comparaciones: la historia se detiene");
                else
                    foreach (var comp in m.comparaciones)
                    {
                        if (comp == null) continue;
                        Destino(n, comp.salto, capitulo, $"la rama de {comp.variable}");
                        Leer(n, comp.variable, leidas);
                    }
                break;
            case ElegirRuta r:
                RevisarMenu(n, r.idMenu, capitulo);
                break;
            case ElegirRutaDinamica d:
                RevisarMenuDinamico(n, d, capitulo);
                break;
            case CheckDesbloqueo cd:
                // A missing target is accepted as long as comprado is false. With comprado true,
                // Destino is called even with null, so that it reports the missing target.
                if (cd.accion != null || cd.comprado) Destino(n, cd.accion, capitulo, $"el salto de la compra {cd.idCompra}");
                break;
            case ModoCGOn cg:
                Leer(n, cg.variable, leidas);
                break;
            case UnlockCGCondicion u:
                Leer(n, u.variable, leidas);
                break;
            case SaltarACapitulo sc:
                // An empty code is reported first. The catalogue lookup ignores letter case and is
                // left out when no chapter catalogue is loaded.
                if (string.IsNullOrEmpty(sc.codPremio)) Error(n, "salto de capitulo sin codigo");
                else if (capitulos != null && !capitulos.listaCapitulos.Exists(i => string.Equals(i.idCapitulo, sc.codPremio, StringComparison.OrdinalIgnoreCase)))
                    Error(n, $"salto al capitulo {sc.codPremio}, que el catalogo no tiene");
                break;
            case FormulaAgregar f:
                Cambiar(n, f.variable, cambiadas);
                break;
            case FormulaAsignar f:
                Cambiar(n, f.variable, cambiadas);
                break;
            case FormulaAsignacion f:
                Cambiar(n, f.variable, cambiadas);
                break;
            case CambiarFondo f:
                Fondo(n, f.IdFondo);
                break;
            case IniciarEfecto e:
                Efecto(n, e.idEfecto);
                break;
            // An action that stops everything needs no id, so only the one that stops a single
            // effect is looked up. PararMusica and SalirPersonaje follow the same rule.
            case PararEfecto e when !e.todosEfectos:
                Efecto(n, e.idEfecto);
                break;
            case IniciarMusica m:
                Sonido(n, m.idMusica, "la musica");
                break;
            // A voice clip is read from the player's device at start; no catalogue of the content holds it.
            case IniciarSonido s when !EsVoz(n):
                Sonido(n, s.idSonido, "el sonido");
                break;
            case PararMusica p when !p.pararTodo:
                Sonido(n, p.idMusica, "el sonido que se para");
                break;
            case EntrarPersonaje e:
                Personaje(n, e.idPersonaje);
                Posicion(n, e.idPosicion);
                break;
            case SalirPersonaje s when !s.salirTodos:
                Personaje(n, s.idPersonaje);
                break;
            case AccionPersonajeV2 v:
                // Personaje returns null after reporting an unknown name, so a wrong character
                // gives one error and not a second one about its expression.
                if (Personaje(n, v.idPersonaje) is { } pj) Expresion(n, pj, v.idEstado);
                break;
            case AccionPersonaje v:
                // Here the states come from the character's own listaEstados in the registry,
                // while AccionPersonajeV2 is checked against its creadorPersonajes.
                if (Personaje(n, v.idPersonaje) is { } viejo && !viejo.listaEstados.Exists(e => e != null && string.Equals(e.id, v.idEstado, StringComparison.OrdinalIgnoreCase)))
                    Error(n, $"{viejo.nombre} no tiene el estado {v.idEstado} en el registro de personajes");
                break;
            case CambiarTexto t:
                // Text made only of spaces counts as missing. The speaker's name is looked at only
                // when the line itself passes, so an action gets at most one of these two
                // warnings.
                if (!string.IsNullOrWhiteSpace(t.dialogoES) && string.IsNullOrWhiteSpace(t.dialogoEN)) Aviso(n, "falta la traduccion: la linea no tiene texto en ingles");
                else if (!string.IsNullOrWhiteSpace(t.idAutorES) && string.IsNullOrWhiteSpace(t.idAutorEN)) Aviso(n, $"falta la traduccion: el nombre {t.idAutorES} no tiene version en ingles");
                break;
        }
    }

    // ---- targets -------------------------------------------------------------------------------

    /// <summary>A jump target must be a labelled action inside one of the chapter's scenes.</summary>
    void Destino(Node desde, Node? destino, Capitulo capitulo, string que)
    {
        // The tests go from worst to mildest and each one returns, so a bad target gives a single
        // error: no target, then outside the chapter's scenes, then no Label.
        if (destino == null)
        {
            // A script jump whose label is missing says which label, and the nearest one the chapter has.
            string? falta = null;
            // The first answer that is not null is kept; after it, ??= does not call
            // EtiquetasQueFaltan again for the remaining components.
            foreach (var c in desde.Components)
                if (c is TextoLocalizable { exportable: false } t) falta ??= EtiquetasQueFaltan(desde, t.textoES);
            Error(desde, $"{que} no tiene destino" + (falta == null ? "" : ": " + falta));
            return;
        }
        if (!DentroDeEscena(destino, capitulo))
        {
            Error(desde, $"{que} apunta a {Ruta(destino)}, fuera de las escenas del capitulo");
            return;
        }
        if (destino.GetComponent<Label>() != null) return;
        Error(desde, destino.GetComponent<IAccion>() == null
            ? $"{que} apunta a {Ruta(destino)}, que no tiene accion: la historia se detiene alli"
            : $"{que} apunta a {Ruta(destino)}, que no tiene Label (el destino no se puede exportar)");
    }

    static bool DentroDeEscena(Node n, Capitulo capitulo)
    {
        // Both conditions matter: a node directly under the chapter has no Escena, and a node in a
        // scene of another chapter has a different Capitulo.
        var escena = n.GetComponentInParent<Escena>();
        return escena != null && n.GetComponentInParent<Capitulo>() == capitulo;
    }

    void RevisarMenu(Node n, string idMenu, Capitulo capitulo)
    {
        // Without the game scene's menus there is nothing to compare with, so the choice is left
        // unchecked.
        if (opciones == null) return;
        var menu = opciones.listaMenus.Find(m => m != null && string.Equals(m.idMenu, idMenu, StringComparison.OrdinalIgnoreCase));
        if (menu == null || menu.menu == null)
        {
            Error(n, menu == null ? $"no hay menu \"{idMenu}\" en la escena de juego: la eleccion se salta" : $"el menu \"{idMenu}\" no tiene panel: la eleccion se salta");
            return;
        }
        int botones = 0;
        foreach (var b in menu.menu.GetComponentsInChildren<Button>(includeInactive: true))
        {
            // Counted before looking for AccionBoton, so a menu whose buttons carry no action is
            // not reported as having no options.
            botones++;
            var accion = b.Node.GetComponent<AccionBoton>();
            if (accion == null) continue;
            string opcion = $"la opcion {b.Node.Name} del menu {menu.idMenu}";
            // Menus belong to the game scene, so a target fixed on the button lies outside the
            // chapters. It is an error whatever idLabel says, which is why the label is not looked
            // up.
            if (accion.SaltarAAccion != null)
            {
                Error(n, $"{opcion} salta a {Ruta(accion.SaltarAAccion)} de la escena de juego, fuera de los capitulos");
                continue;
            }
            if (string.IsNullOrEmpty(accion.idLabel))
            {
                Error(n, $"{opcion} no tiene destino");
                continue;
            }
            // The menu is shared but the label is searched in the chapter under review, so one
            // button can be right for one chapter and an error in another.
            var label = BuscarLabel(capitulo, accion.idLabel);
            if (label == null) Error(n, $"{opcion} salta a la etiqueta {accion.idLabel}, que este capitulo no tiene");
            else if (!DentroDeEscena(label.Node, capitulo)) Error(n, $"{opcion} salta a {Ruta(label.Node)}, fuera de las escenas del capitulo");
        }
        if (botones == 0) Error(n, $"el menu \"{idMenu}\" no tiene opciones: la eleccion se salta");
    }

    void RevisarMenuDinamico(Node n, ElegirRutaDinamica d, Capitulo capitulo)
    {
        if (d.listaOpciones == null || d.listaOpciones.Count == 0)
        {
            Error(n, "menu dinamico sin opciones: la eleccion se salta");
            return;
        }
        // Compares counts only: 6 options against 4 slots is an error, 4 against 4 is not.
        if (opciones != null && d.listaOpciones.Count > opciones.opcionesDinamicas.Count)
            Error(n, $"menu dinamico de {d.listaOpciones.Count} opciones y el panel solo tiene {opciones.opcionesDinamicas.Count} huecos");
        for (int i = 0; i < d.listaOpciones.Count; i++)
        {
            var o = d.listaOpciones[i];
            if (o == null) continue;
            // An option without salto arrives as null and Destino reports it. The number shown is
            // the position in the list plus one, and skipped null entries still count in it.
            Destino(n, o.salto?.Node, capitulo, $"la opcion {i + 1} del menu dinamico");
            if (!string.IsNullOrWhiteSpace(o.textoES) && string.IsNullOrWhiteSpace(o.textoEN))
                Aviso(n, $"falta la traduccion: la opcion {i + 1} del menu dinamico no tiene texto en ingles");
        }
    }

    /// <summary>The label a menu button names, as the game finds it: the first in the chapter with that id, letter case ignored.</summary>
    static Label? BuscarLabel(Capitulo capitulo, string id)
    {
        // Alcanzables resolves menu buttons through this same method, so the reachability walk and
        // the menu check agree on which label a button means.
        foreach (var l in capitulo.Node.GetComponentsInChildren<Label>(includeInactive: true))
            if (string.Equals(l.idLabel, id, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    // ---- ids from the catalogues ---------------------------------------------------------------

    void Leer(Node n, string variable, List<(Node, string)> leidas)
    {
        // Only names that pass Variable are recorded, so an unknown variable gives its own error
        // and not also the warning that nothing changes it.
        if (Variable(n, variable)) leidas.Add((n, variable));
    }

    void Cambiar(Node n, string variable, HashSet<string> cambiadas)
    {
        if (Variable(n, variable)) cambiadas.Add(variable);
    }

    // A name the story's variable list does not hold reads -666 and drops writes.
    bool Variable(Node n, string variable)
    {
        // Empty names stop here with their own message, before the lookup. When no variable list
        // is loaded, any other name is accepted and still recorded by Leer and Cambiar.
        if (string.IsNullOrEmpty(variable))
        {
            Error(n, "paso sin variable");
            return false;
        }
        if (variables != null && !variables.ListVariables.Exists(v => v != null && string.Equals(v.idVariable, variable, StringComparison.OrdinalIgnoreCase)))
        {
            Error(n, $"la variable {variable} no existe (se lee -666 y no se guarda nada)" + NombresCercanos.Sugerencia(variable, variables.ListVariables.Where(v => v != null).Select(v => v.idVariable)));
            return false;
        }
        return true;
    }

    /// <summary>
    /// Makes "_" and "/" equal and ignores letter case: "parque_noche" and "Parque/Noche" both
    /// become "PARQUE/NOCHE". Null becomes an empty string. Both sides of a comparison must go
    /// through it.
    /// </summary>
    static string NormalizarFondo(string? id) => (id ?? "").Replace('_', '/').ToUpperInvariant();

    void Fondo(Node n, string id)
    {
        if (fondos == null) return;
        var f = fondos.listaFondos.Find(x => x != null && NormalizarFondo(x.id) == NormalizarFondo(id));
        if (f == null) Error(n, string.IsNullOrEmpty(id) ? "cambio de fondo sin fondo" : $"el fondo {id} no esta en el catalogo {CatalogoFondos}.json" + NombresCercanos.Sugerencia(id, fondos.listaFondos.Where(x => x != null).Select(x => x.id)));
    }

    void Efecto(Node n, string id)
    {
        if (efectos == null) return;
        if (!efectos.listaEfectos.Exists(e => e != null && string.Equals(e.idEfecto, id, StringComparison.OrdinalIgnoreCase)))
            Error(n, string.IsNullOrEmpty(id) ? "efecto sin id" : $"el efecto {id} no esta en los efectos de {ArchivoEscenaJuego}" + NombresCercanos.Sugerencia(id, efectos.listaEfectos.Where(e => e != null).Select(e => e.idEfecto)));
    }

    /// <summary>
    /// Music and sounds share one list, so the caller passes in que the words that tell them apart
    /// in the message.
    /// </summary>
    void Sonido(Node n, string id, string que)
    {
        if (sonidos == null) return;
        if (!sonidos.listaSonidos.Exists(s => s != null && string.Equals(s.id, id, StringComparison.OrdinalIgnoreCase)))
            Error(n, string.IsNullOrEmpty(id) ? $"{que}: sin id" : $"{que} {id} no esta en los sonidos de {ArchivoEscenaJuego}" + NombresCercanos.Sugerencia(id, sonidos.listaSonidos.Where(s => s != null).Select(s => s.id)));
    }

    AdministradorPersonajes.Personaje? Personaje(Node n, string id)
    {
        // Null means either that no registry is loaded, with nothing reported, or that the
        // character was not found, reported below. Callers drop their further checks in both
        // cases.
        if (personajes == null) return null;
        var pj = personajes.listaPersonajes.Find(p => p != null && string.Equals(p.nombre, id, StringComparison.OrdinalIgnoreCase));
        if (pj == null)
            Error(n, string.IsNullOrEmpty(id)
                ? OrdenSinResolver(n) ?? "accion de personaje sin personaje"
                : $"el personaje {id} no existe" + NombresCercanos.Sugerencia(id, NombresPersonajes()));
        return pj;
    }

    void Posicion(Node n, string id)
    {
        if (escenario == null) return;
        // For an empty id, the message from OrdenSinResolver is preferred and the general one is
        // used only when it gives null.
        if (!escenario.listaPosiciones.Exists(p => p != null && string.Equals(p.idPosicion, id, StringComparison.OrdinalIgnoreCase)))
            Error(n, string.IsNullOrEmpty(id) ? OrdenSinResolver(n) ?? "entrada sin posicion" : $"la posicion {id} no existe en las posiciones de {ArchivoEscenaJuego}" + NombresCercanos.Sugerencia(id, escenario.listaPosiciones.Where(p => p != null).Select(p => p.idPosicion)));
    }

    // The state must show something on the ordinary sprite and, for a character with a close-up, on that one too.
    void Expresion(Node n, AdministradorPersonajes.Personaje pj, string estado)
    {
        var creador = pj.creadorPersonajes;
        if (creador != null && !creador.EstadoValido(estado))
        {
            // An expression the import could not resolve stays empty on the action; the script names it.
            string? escrita = string.IsNullOrWhiteSpace(estado) ? ExpresionDelGuion(n) : estado;
            var validos = creador.listaEstados.Where(e => e != null).Select(e => e.nombre);
            Error(n, string.IsNullOrWhiteSpace(escrita) ? $"{pj.nombre}: expresion vacia" + NombresCercanos.Sugerencia("", validos)
                : $"{pj.nombre} no tiene la expresion {escrita}" + NombresCercanos.Sugerencia(escrita, validos));
        }
        // The close-up sprite is checked only for a state the ordinary one accepts, so an
        // expression missing from both gives one error, not two.
        var hd = pj.tieneHD ? pj.creadorPersonajesHD : null;
        if (creador != null && hd != null && creador.EstadoValido(estado) && !hd.EstadoValido(estado))
            Error(n, $"{pj.nombre}{RecursosPersonaje.SufijoHD} no tiene la expresion {estado} (se ve en las posiciones cercanas)");
    }

    // ---- texts of every document ---------------------------------------------------------------

    void RevisarTextos(Node n)
    {
        // A panel composed into this document is reviewed in its own file.
        if (n.IncludePath != null && n.Parent != null) return;
        foreach (var c in n.Components)
            if (c is TextoLocalizable t)
            {
                // A text that is not exportable goes to OrdenPendiente and is never asked for a
                // translation.
                if (!t.exportable) OrdenPendiente(n, t.textoES);
                else if (!string.IsNullOrWhiteSpace(t.textoES) && string.IsNullOrWhiteSpace(t.textoEN))
                    Aviso(n, $"falta la traduccion: la etiqueta \"{t.textoES}\" no tiene texto en ingles");
            }
        for (int i = 0; i < n.ChildCount; i++) RevisarTextos(n.GetChild(i));
    }
}
