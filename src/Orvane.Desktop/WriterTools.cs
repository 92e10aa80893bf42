using Orvane.Authoring;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Game.Engine;

namespace Orvane.Desktop;

/// <summary>
/// The writers' warp (--at) and live reload (--watch) in the window. The warp is planned headless before
/// the window opens; once the chapter runs, its record is loaded as a save would be. The watcher is
/// served once a frame, on the game's thread.
/// </summary>
static class WriterTools
{
    static Atajo.Plan? plan;
    static Vigilancia? watch;
    static DesktopOptions? options;

    /// <summary>Plan what the options ask for; the reason when it cannot be done, else null.</summary>
    public static string? Prepare(DesktopOptions o)
    {
        options = o;
        if (o.At == null) return null;
        // The headless play opens the same game scene, whose direct start would take the window's request.
        var (pedido, rapido) = (ArranqueDirecto.capituloPedido, ArranqueDirecto.avanceRapido);
        ArranqueDirecto.capituloPedido = null;
        // The headless play's own log would bury the window's: only the warp's outcome is said.
        bool consola = Log.Console;
        Log.Console = false;
        try
        {
            plan = Atajo.Planear(o.ContentDir ?? Resources.FindContentRoot(), o.Chapter, o.At, o.Choices);
            Log.Console = consola;
            Log.Line($"Atajo a {plan.Destino} de {o.Chapter}" + (plan.Elecciones.Count > 0 ? " eligiendo " + string.Join(",", plan.Elecciones) : ""));
            return null;
        }
        catch (InvalidOperationException e)
        {
            return "--at " + o.At + ": " + e.Message;
        }
        finally
        {
            Log.Console = consola;
            (ArranqueDirecto.capituloPedido, ArranqueDirecto.avanceRapido) = (pedido, rapido);
        }
    }

    /// <summary>After each step of the game: load the warp once the chapter runs, then serve the watcher.</summary>
    public static void EachFrame()
    {
        if (options == null) return;
        var engine = OrvaneEngine.administradorEngine;
        if (!OrvaneEngine.Vivo(engine) || !engine.engineIniciado) return;
        if (plan != null)
        {
            if (!Atajo.Cargar(plan.Registro)) Log.Error($"Atajo: la partida de {plan.Destino} no se carga");
            plan = null;
        }
        if (options.Watch && watch == null)
        {
            try { watch = new Vigilancia(options.ContentDir ?? Resources.FindContentRoot(), options.Chapter); }
            catch (InvalidOperationException e)
            {
                Log.Error("--watch: " + e.Message);
                options.Watch = false;
                return;
            }
            Log.Line("Vigilando " + string.Join(", ", watch.Guiones.Select(Nombre)));
        }
        if (watch == null) return;
        watch.Atender();
        // The scripts are looked at once a frame, and a still window sleeps: a watching window wakes four times a second.
        GameHost.Current.RequestFrame(0.25);
    }

    // A file inside the working folder by its relative path, as the writer typed it.
    static string Nombre(string archivo)
    {
        string rel = Path.GetRelativePath(Environment.CurrentDirectory, archivo);
        return rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? archivo : rel.Replace('\\', '/');
    }

    public static void Stop()
    {
        watch?.Dispose();
        watch = null;
    }
}
