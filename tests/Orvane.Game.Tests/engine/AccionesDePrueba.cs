using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Engine;

/// <summary>What the test actions did, in order (their node names).</summary>
public static class Diario
{
    public static readonly List<string> Ejecutadas = new();
    public static void Limpiar() => Ejecutadas.Clear();
    internal static AdministradorEngine Motor => OrvaneEngine.administradorEngine ?? throw new InvalidOperationException("sin motor");
}

/// <summary>Base of the test actions: an identity, and a record of each execution.</summary>
public abstract class AccionDePrueba : Component, IAccion, IExportable
{
    public int InstanciaID = -1;

    public void Ejecutar()
    {
        Diario.Ejecutadas.Add(Node.Name);
        Hacer();
    }

    protected abstract void Hacer();

    public Node GetNodo() => Node;
    public virtual int GetInstancia() => InstanciaID;
    public void ResetInstancia() => InstanciaID = -1;
    public virtual string ToJson() => "{\"InstanciaID\":" + InstanciaID + "}";
}

/// <summary>Passes straight on, as formulas and labels do.</summary>
public sealed class PruebaInstantanea : AccionDePrueba
{
    protected override void Hacer() => Diario.Motor.FinAccionInmediata();
}

/// <summary>Moves the cursor on and waits for the next tap.</summary>
public sealed class PruebaTap : AccionDePrueba
{
    protected override void Hacer() => Diario.Motor.FinAccion();
}

/// <summary>A line that is complete at once: the runner idles on the next action and reading mode may advance.</summary>
public sealed class PruebaLinea : AccionDePrueba
{
    protected override void Hacer()
    {
        Diario.Motor.FinAccion();
        Diario.Motor.FinTextoModoLectura();
    }
}

/// <summary>Keeps the runner busy (a fade, a menu) until the test ends it.</summary>
public sealed class PruebaEspera : AccionDePrueba
{
    public static PruebaEspera? Activa;

    protected override void Hacer() => Activa = this;

    /// <summary>The wait is over: the next action runs at once.</summary>
    public static void Terminar()
    {
        Activa = null;
        Diario.Motor.FinAccionInmediata();
    }
}

/// <summary>Jumps to another node, as a jump action does.</summary>
public sealed class PruebaSalto : AccionDePrueba
{
    public Node? destino;

    protected override void Hacer() => Diario.Motor.SaltaraPosicion(destino, true);
}

/// <summary>Starts another chapter from inside the story.</summary>
public sealed class PruebaCapitulo : AccionDePrueba
{
    public string codigo = "";

    protected override void Hacer() => Diario.Motor.IniciarEngineEnCapitulo(codigo);
}

/// <summary>An action without save identity, whatever it holds.</summary>
public sealed class PruebaSinIdentidad : AccionDePrueba
{
    public override int GetInstancia() => -1;
    protected override void Hacer() => Diario.Motor.FinAccionInmediata();
}

/// <summary>Completes, then looks at the runner, to show what code after a completion call sees.</summary>
public sealed class PruebaObservadora : AccionDePrueba
{
    public static string? VistoTrasCompletar;

    protected override void Hacer()
    {
        var m = Diario.Motor;
        m.FinAccionInmediata();
        VistoTrasCompletar = $"{m.objAccion?.Name}|{m.ejecutando}|{string.Join(",", Diario.Ejecutadas)}";
    }
}

/// <summary>Throws when executed.</summary>
public sealed class PruebaFallo : AccionDePrueba
{
    protected override void Hacer() => throw new InvalidOperationException("roto a proposito");
}

/// <summary>Cannot describe itself for the export.</summary>
public sealed class PruebaNoExportable : AccionDePrueba
{
    protected override void Hacer() => Diario.Motor.FinAccionInmediata();
    public override string ToJson() => throw new InvalidOperationException("sin Label en el destino");
}

/// <summary>A component with a text id, as dialogue lines have.</summary>
public sealed class PruebaTexto : Component, IIdentidadTexto
{
    public int id = -1;
    public int GetIdTexto() => id;
}

/// <summary>Only counts: long chains record the order without a string per step.</summary>
public sealed class PruebaContador : Component, IAccion
{
    public static int Cuenta;
    public static bool EnOrden = true;
    public int orden;

    public void Ejecutar()
    {
        if (orden != Cuenta) EnOrden = false;
        Cuenta++;
        Diario.Motor.FinAccionInmediata();
    }

    public Node GetNodo() => Node;
    public int GetInstancia() => -1;
    public void ResetInstancia() { }
}
