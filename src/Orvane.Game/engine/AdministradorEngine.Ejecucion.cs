using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

public sealed partial class AdministradorEngine
{
    // Executions asked for while another one is on the stack, oldest first.
    readonly Queue<IAccion> pendientes = new();
    bool ejecutandoAhora;

    /// <summary>How many executions are waiting for the running one to return (0 outside a chain).</summary>
    public int EjecucionesPendientes => pendientes.Count;

    // Every execution the runner asks for goes through here. Instant actions complete inside their own
    // Ejecutar, so a chain of them would nest one call per action and a long chapter would run out of
    // stack. Instead, an execution asked for while another is on the stack (FinAccionInmediata or a jump
    // made inside Ejecutar) is queued and run as soon as the running one returns. The actions run in the
    // same order as nested calls would run them, and the cursor, objAccion and ejecutando are already
    // updated when the completion call returns. What differs is what code after a completion call inside
    // an action sees: the next action has not run yet (with nested calls the whole chain would have run).
    // Actions end with their completion call, so nothing depends on that; and an action that does more
    // work after completing now finishes that work before the next action starts, which is the order a
    // reader of the action expects.
    void Ejecutar(IAccion a)
    {
        if (ejecutandoAhora)
        {
            pendientes.Enqueue(a);
            return;
        }
        ejecutandoAhora = true;
        try
        {
            EjecutarUna(a);
            while (pendientes.Count > 0) EjecutarUna(pendientes.Dequeue());
        }
        finally
        {
            ejecutandoAhora = false;
        }
    }

    void EjecutarUna(IAccion a)
    {
        // A chapter replaced inside the chain takes its queued actions with it.
        if (a is Component c && c.IsDestroyed) return;
        bool transcribir = Transcripcion.Activa;
        if (transcribir) Transcripcion.Abrir(a);
        try
        {
            AntesDeEjecutar(a);
            a.Ejecutar();
            DespuesDeEjecutar(a);
        }
        catch (Exception e)
        {
            var nodo = (a as Component)?.Node;
            Log.Error($"Accion {a.GetType().Name} en {nodo?.Path ?? "?"}: {e.GetType().Name}: {e.Message}");
            Transcripcion.Anotar("error: " + e.Message);
            // The failed step ends; the runner waits on it so the story is not stuck busy for ever.
            if (ReferenceEquals(a, accion) && pendientes.Count == 0) ejecutando = false;
        }
        finally
        {
            if (transcribir) Transcripcion.Cerrar();
        }
    }

    // A new chapter or a return to the title screen forgets what the old tree still had queued.
    void OlvidarPendientes() => pendientes.Clear();
}
