namespace Orvane.Game.Engine;

public sealed partial class OrvaneEngine
{
    /// <summary>
    /// Authoring mode: the game is not playing inside the authoring tools. In it actions take save
    /// identities and rename their nodes, and the registry does not switch the interface on.
    /// </summary>
    public static bool ModoAutoria;

    /// <summary>The authoring working folder, where the counter files and the chapter export live.</summary>
    public static string CarpetaAutoria = Directory.GetCurrentDirectory();

    /// <summary>The next action save identity (counter file "InstanciaObjeto.txt"); each read hands out a new one.</summary>
    public static int InstanciaID => ContadorAutoria.Siguiente(ContadorAutoria.ArchivoAcciones, ContadorAutoria.MayorInstancia);

    /// <summary>The next dialogue text id (counter file "InstanciaTexto.txt"); each read hands out a new one.</summary>
    public static int InstanciaIDTexto => ContadorAutoria.Siguiente(ContadorAutoria.ArchivoTextos, ContadorAutoria.MayorIdTexto);

    /// <summary>The next localised label id: one more than the largest loaded, computed afresh each time.</summary>
    public static int InstanciaIDLocalizable => ContadorAutoria.MayorIdLocalizable() + 1;
}
