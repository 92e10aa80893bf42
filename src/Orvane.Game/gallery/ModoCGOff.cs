/*
 * Clears up after either outcome of ModoCGOn without checking which one happened: an earned CG
 * left the variable at 1, a missed one left the marker showing.
 */
using Orvane.Core.Nodes;
using Orvane.Game.Characters;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>Story step: leave CG mode ("CG" back to 0, the missed-CG marker hidden), then go on.</summary>
public sealed class ModoCGOff : AccionHistoria, IExportable, IRefrescoAutoria
{
    public override void Ejecutar()
    {
        OrvaneEngine.Requerir(OrvaneEngine.administradorVariables)?.AsignarVariable(ModoCG.Variable, 0);
        OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos)?.NoObtuvoCg(false);
        // Last, so the story moves on only after the variable and marker are reset.
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    /// <summary>
    /// The step has no settings of its own, so its record is empty.
    /// </summary>
    public string ToJson() => "{}";

    public const string Etiqueta = "MODOCG_OFF";

    public void RefrescarAutoria() => Node.Name = Etiqueta;

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
