using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>Adds an amount to a story variable, refreshes the meter and goes on at once.</summary>
public sealed class FormulaAgregar : AccionHistoria, IExportable, IRefrescoAutoria
{
    public string variable = "";
    public int asignacion = 1;
    /// <summary>The authoring tool's selection in its variable list; no effect while playing.</summary>
    public int selectedIndex;

    public int SelectedIndex { get => selectedIndex; set => selectedIndex = value; }

    public sealed class Json
    {
        public string variable = "";
        public int asignacion;
    }

    public override void Ejecutar()
    {
        OrvaneEngine.Requerir(OrvaneEngine.administradorVariables)?.AgregarVariable(variable, asignacion);
        OrvaneEngine.Requerir(OrvaneEngine.orvametro)?.Set();
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { variable = variable, asignacion = asignacion });

    public string Etiqueta => "Agregar: " + variable;

    public void RefrescarAutoria()
    {
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
