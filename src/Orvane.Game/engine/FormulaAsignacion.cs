using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>
/// Sets or adds to a story variable and goes on at once. It leaves the meter alone: the bars catch up
/// at the next refresh.
/// </summary>
public sealed class FormulaAsignacion : AccionHistoria, IExportable, IRefrescoAutoria
{
    public enum Operacion { Asignar = 0, Agregar = 1 }

    public Operacion operacion;
    public string variable = "";
    public int asignacion;
    /// <summary>The authoring tool's selection in its variable list; no effect while playing.</summary>
    public int selectedIndex;

    public int SelectedIndex { get => selectedIndex; set => selectedIndex = value; }

    public override void Ejecutar()
    {
        var variables = OrvaneEngine.Requerir(OrvaneEngine.administradorVariables);
        if (operacion == Operacion.Agregar) variables?.AgregarVariable(variable, asignacion);
        else if (operacion == Operacion.Asignar) variables?.AsignarVariable(variable, asignacion);
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => "{NO SOPORTADO}";

    public string Etiqueta => "Formula Asig: " + variable;

    public void RefrescarAutoria()
    {
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
