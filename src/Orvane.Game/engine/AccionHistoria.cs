using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>
/// What every story action shares: it is a component on an action node and has no save identity unless
/// it says so. A new action derives from this (or from <see cref="AccionConInstancia"/>) and writes only
/// its own data and <see cref="Ejecutar"/>.
/// </summary>
public abstract class AccionHistoria : Component, IAccion
{
    /// <inheritdoc/>
    public abstract void Ejecutar();

    /// <inheritdoc/>
    public Node GetNodo() => Node;

    /// <inheritdoc/>
    public virtual int GetInstancia() => -1;

    /// <inheritdoc/>
    public virtual void ResetInstancia() { }
}

/// <summary>
/// A story action with a save identity, <see cref="InstanciaID"/>, its first authored field (documents list
/// base-class fields first, so an action whose identity comes later among its fields keeps its own field
/// and derives from <see cref="AccionHistoria"/>).
/// </summary>
public abstract class AccionConInstancia : AccionHistoria
{
    /// <summary>The save identity; -1 until authoring gives it one.</summary>
    public int InstanciaID = -1;

    public override int GetInstancia() => InstanciaID;

    public override void ResetInstancia() => InstanciaID = -1;
}
