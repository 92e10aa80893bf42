using Orvane.Game.Engine;
using Orvane.Game.Persistence;
using Orvane.Game.Tests.Persistence;

namespace Orvane.Game.Tests.Comodidades;

/// <summary>A test of this folder: its own data folder (from <see cref="Arranque"/>) and the chapter RETRO in a copy of the content.</summary>
public abstract class ConRetro : Arranque
{
    protected readonly CapituloRetro Retro = new();
    readonly List<JuegoSinVentana> juegos = new();

    protected ConRetro() => LineasLeidas.Olvidar();

    protected JuegoSinVentana Nuevo()
    {
        var j = new JuegoSinVentana(Retro.Contenido, preparar: Preparar);
        juegos.Add(j);
        return j;
    }

    /// <summary>A new game with the chapter RETRO started (its line "Uno." typing).</summary>
    protected JuegoSinVentana EnUno()
    {
        var j = Nuevo();
        j.IniciarCapitulo(CapituloRetro.Codigo);
        return j;
    }

    protected static string Linea => OrvaneEngine.controladorDialogos!.sDialogo;
    protected static int Var(string id) => OrvaneEngine.administradorVariables!.GetVariableValue(id);
    protected static bool MenuAbierto => OrvaneEngine.controladorOpciones!.OpcionesAbiertas().Count > 0;

    public override void Dispose()
    {
        foreach (var j in juegos) j.Dispose();
        LineasLeidas.Olvidar();
        base.Dispose();
        Retro.Dispose();
    }
}
