using Orvane.Core.Nodes;

namespace Orvane.Game.Dialogue;

// Skeleton: the dialogue box; its typing, name plate and backlog arrive with its subsystem.
public sealed class ControladorDialogos : Component
{
    /// <summary>The protagonist's name as the story texts write it.</summary>
    public string NombreProtaDefault = "Ilvana";

    /// <summary>The name the player chose.</summary>
    public string NombreProtaElegido = "Ilvana";

    /// <summary>Reset the box for a new chapter.</summary>
    public void InicializarDialogo() { }

    /// <summary>Toggle the box: hide it when it is visible, show it otherwise.</summary>
    public void OcultarMostrarCanvasDialogo() => Node.SetActive(!Node.ActiveInHierarchy);
}
