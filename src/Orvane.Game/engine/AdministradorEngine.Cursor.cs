using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

public sealed partial class AdministradorEngine
{
    /// <summary>Advance the cursor to the next action and mark the runner idle; nothing is executed.</summary>
    public void FinAccion() => Avanzar();

    /// <summary>Advance the cursor and execute the new current action at once.</summary>
    public void FinAccionInmediata()
    {
        if (!Avanzar()) return;
        objAccion = accion!.GetNodo();
        ejecutando = true;
        Ejecutar(accion);
    }

    /// <summary>Idle again while staying on the current action, so the next tap executes it once more.</summary>
    public void MultiEjecucion() => ejecutando = false;

    /// <summary>A dialogue line finished typing: reading mode may advance after its wait (one second unless the player set another).</summary>
    public void FinTextoModoLectura()
    {
        timeAuxModoLect = DemoraLectura();
        newText = true;
    }

    public void CambiarEscena(Escena? e)
    {
        if (escena == e) return;
        escena = e;
        indiceEscena = -1;
    }

    /// <summary>Move the cursor to the first action component of <paramref name="pos"/>, and execute it when asked.</summary>
    public void SaltaraPosicion(Node? pos, bool ejecutar)
    {
        accion = pos?.GetComponent<IAccion>();
        if (accion == null)
        {
            Log.Error($"SaltaraPosicion: {(pos == null ? "sin nodo" : pos.Path + " no tiene accion")}; el motor queda sin accion");
            return;
        }
        Situar(pos!);
        if (!ejecutar) return;
        ejecutando = true;
        Ejecutar(accion);
    }

    /// <summary>Move the cursor to <paramref name="pos"/> and execute its action (save loading).</summary>
    public void CargarPosicion(Node pos)
    {
        accion = pos.GetComponent<IAccion>();
        Situar(pos);
        ejecutando = true;
        if (accion == null)
        {
            Log.Error($"CargarPosicion: {pos.Path} no tiene accion");
            ejecutando = false;
            return;
        }
        Log.Line(accion.GetType().Name);
        Ejecutar(accion);
    }

    /// <summary>Execute the action at the cursor now (a loaded save shows its line without waiting for a tap).</summary>
    public void ReanudarCursor()
    {
        if (accion == null || cursorDetenido) return;
        objAccion = accion.GetNodo();
        ejecutando = true;
        Ejecutar(accion);
    }

    void Situar(Node pos)
    {
        objAccion = pos;
        capitulo = pos.GetComponentInParent<Capitulo>(includeInactive: true);
        CambiarEscena(pos.GetComponentInParent<Escena>(includeInactive: true));
        indiceAccion = -1;
        cursorDetenido = false;
    }

    // Next action of the scene, else the first action of the next scene that has any. When the cursor
    // cannot move (end of the last scene, or an action in no scene) it stays, the runner idles on that
    // action and does not execute it again: a chapter that ends on an instant action would otherwise
    // re-enter it for ever.
    bool Avanzar()
    {
        bool movido = Siguiente();
        if (!movido)
        {
            cursorDetenido = true;
            string donde = accion == null ? "(sin accion)" : accion.GetNodo().Path;
            Log.Line("Fin de la historia en " + donde + ": no hay accion siguiente");
            Transcripcion.Anotar("fin: no hay accion siguiente");
        }
        if (accion != null) objAccion = accion.GetNodo();
        ejecutando = false;
        return movido;
    }

    bool Siguiente()
    {
        if (accion == null || escena == null) return false;
        var lista = escena.listaAcciones;
        int i = indiceAccion >= 0 && indiceAccion < lista.Count && ReferenceEquals(lista[indiceAccion], accion) ? indiceAccion : lista.IndexOf(accion);
        if (i < 0) return false;
        if (i + 1 < lista.Count)
        {
            accion = lista[i + 1];
            indiceAccion = i + 1;
            return true;
        }
        if (capitulo == null) return false;
        var escenas = capitulo.listaEscenas;
        int s = indiceEscena >= 0 && indiceEscena < escenas.Count && escenas[indiceEscena] == escena ? indiceEscena : escenas.IndexOf(escena);
        if (s < 0) return false;
        for (int j = s + 1; j < escenas.Count; j++)
        {
            if (escenas[j].listaAcciones.Count == 0) continue;
            CambiarEscena(escenas[j]);
            indiceEscena = j;
            accion = escenas[j].listaAcciones[0];
            indiceAccion = 0;
            return true;
        }
        return false;
    }
}
