using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>
/// One story step. The runner executes it; the step ends by calling one of the runner's completion
/// operations (<see cref="AdministradorEngine.FinAccionInmediata"/>, <see cref="AdministradorEngine.SaltaraPosicion"/>,
/// <see cref="AdministradorEngine.MultiEjecucion"/>) or leaves the runner busy until a menu, a timer or a manager does.
/// </summary>
public interface IAccion
{
    /// <summary>Perform the step.</summary>
    void Ejecutar();

    /// <summary>The node that carries the component.</summary>
    Node GetNodo();

    /// <summary>The save identity; -1 when the action has none.</summary>
    int GetInstancia();

    /// <summary>Set the save identity back to -1 (types without one do nothing).</summary>
    void ResetInstancia();
}
