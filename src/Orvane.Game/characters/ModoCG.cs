using Orvane.Game.Engine;

namespace Orvane.Game.Characters;

/// <summary>Whether a full-screen illustration covers the stage, so characters neither enter nor leave.</summary>
static class ModoCG
{
    public const string Variable = "CG";

    /// <summary>
    /// On while the story variable "CG" is above 0. A story without that variable reads -666 for it, which
    /// must not count as on, or no character would ever enter.
    /// </summary>
    public static bool Activo
    {
        get
        {
            var variables = OrvaneEngine.Requerir(OrvaneEngine.administradorVariables);
            return variables != null && variables.GetVariableValue(Variable) > 0;
        }
    }
}
