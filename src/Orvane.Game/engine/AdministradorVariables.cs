using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>
/// The story's named integer variables (affinities, flags, counters). The list is fixed in the scene;
/// nothing adds or removes a variable while the game runs. Names match ignoring letter case.
/// </summary>
public sealed class AdministradorVariables : Component
{
    public sealed class Variable
    {
        public string idVariable = "";
        public int valor;
    }

    /// <summary>Value read for a name that is not in the list.</summary>
    public const int NoExiste = -666;

    public List<Variable> ListVariables = new();

    /// <summary>Every story variable to 0, then refresh the meter.</summary>
    public void Inicializar()
    {
        foreach (var v in ListVariables) v.valor = 0;
        OrvaneEngine.orvametro?.Set();
    }

    public int GetVariableValue(string id)
    {
        var v = Buscar(id);
        return v?.valor ?? NoExiste;
    }

    public void AsignarVariable(string id, int valor)
    {
        var v = Buscar(id);
        if (v == null) return;
        v.valor = valor;
        if (Transcripcion.Activa) Transcripcion.Anotar($"variable {v.idVariable} = {v.valor}");
    }

    public void AgregarVariable(string id, int valor)
    {
        var v = Buscar(id);
        if (v == null) return;
        v.valor = unchecked(v.valor + valor);
        if (Transcripcion.Activa) Transcripcion.Anotar($"variable {v.idVariable} = {v.valor} ({(valor < 0 ? "" : "+")}{valor})");
    }

    // First match in list order. Ordinal ignore-case compares the upper-case forms, without making them.
    Variable? Buscar(string? id)
    {
        id ??= "";
        foreach (var v in ListVariables)
            if (string.Equals(v.idVariable ?? "", id, StringComparison.OrdinalIgnoreCase)) return v;
        Log.Error("Variable " + id + "No existe");
        return null;
    }
}
