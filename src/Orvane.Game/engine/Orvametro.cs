using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Engine;

/// <summary>
/// The affinity meter: one fill bar per listed variable, a tenth per point, and the "MAIN" bar that
/// totals the seven affinity variables. The window it lives in opens from <see cref="botonOrvametro"/>.
/// </summary>
public sealed class Orvametro : Component
{
    public sealed class Barra
    {
        /// <summary>The variable shown, or "MAIN" for the total bar.</summary>
        public string variable = "";
        /// <summary>Filled image: 0 empty, 1 full.</summary>
        public Image? puntuacion;
    }

    /// <summary>The variables the total bar adds, in the order they are read.</summary>
    public static readonly string[] VariablesTotal = { "QUESTO", "ULM", "ZARIEL", "TOLVEN", "FENDAR", "VEX", "MAIN" };

    public List<Barra> barras = new();

    /// <summary>The button that opens the meter: usable while a chapter is loaded.</summary>
    public Button? botonOrvametro;

    /// <summary>The meter's window, opened by <see cref="Abrir"/> and closed by <see cref="Cerrar"/>.</summary>
    public Node? ventana;

    /// <summary>Refresh every bar.</summary>
    public void Set()
    {
        var variables = OrvaneEngine.Requerir(OrvaneEngine.administradorVariables);
        if (variables == null) return;
        foreach (var b in barras)
        {
            if (b.puntuacion == null)
            {
                Log.Error($"Orvametro en {Node.Path}: la barra de {b.variable} no tiene imagen");
                continue;
            }
            // A tenth per point; the bar shows no more than full and no less than empty (a missing
            // variable's -666 shows empty). A bar is a filled image whatever its document says.
            b.puntuacion.type = ImageType.Filled;
            b.puntuacion.fillAmount = Math.Clamp(Valor(variables, b.variable) / 10f, 0f, 1f);
        }
    }

    static float Valor(AdministradorVariables variables, string? variable)
    {
        if (!string.Equals(variable, "MAIN", StringComparison.OrdinalIgnoreCase)) return variables.GetVariableValue(variable ?? "");
        int total = 0;
        foreach (var v in VariablesTotal) total = unchecked(total + variables.GetVariableValue(v));
        return total;
    }

    /// <summary>Show the meter window with fresh bars (bound to <see cref="botonOrvametro"/>).</summary>
    public void Abrir()
    {
        Set();
        if (ventana != null) ventana.SetActive(true);
        else Log.Error($"Orvametro en {Node.Path}: sin ventana");
    }

    /// <summary>Close the meter window (bound to its close button).</summary>
    public void Cerrar() => ventana?.SetActive(false);
}
