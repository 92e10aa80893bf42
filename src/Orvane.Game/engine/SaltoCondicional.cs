using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>
/// Compares a story variable with a number (or with another variable's value) and jumps when the
/// condition holds; otherwise the story goes on with the next action.
/// </summary>
public sealed class SaltoCondicional : AccionHistoria, IExportable, IRefrescoAutoria
{
    public enum Condiciones { IGUAL = 0, MAYOR = 1, MENOR = 2, MAYOR_IGUAL = 3, MENOR_IGUAL = 4, DISTINTO = 5 }

    public string variable = "";
    public Condiciones condicion;
    public int valor;
    /// <summary>When not "", the value compared against is this variable's, read at execution.</summary>
    public string variableValor = "";
    public Node? SaltarA;

    public sealed class Json
    {
        public string variable = "";
        public int condicion;
        public int valor;
        public string variableValor = "";
        public int SaltarA;
    }

    public override void Ejecutar()
    {
        var engine = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        var variables = OrvaneEngine.Requerir(OrvaneEngine.administradorVariables);
        if (engine == null || variables == null) return;
        // The field keeps the value read, as the comparison it was used in.
        if (!string.IsNullOrEmpty(variableValor)) valor = variables.GetVariableValue(variableValor);
        int v = variables.GetVariableValue(variable);
        bool cumple = Cumple(condicion, v, valor);
        if (Transcripcion.Activa)
            Transcripcion.Anotar($"{variable} ({v}) {condicion} {(string.IsNullOrEmpty(variableValor) ? "" : variableValor + " ")}({valor}): {(cumple ? "si" : "no")}");
        if (cumple) DestinoSalto.Saltar(this, SaltarA, nameof(SaltarA));
        else engine.FinAccionInmediata();
    }

    public static bool Cumple(Condiciones condicion, int v, int valor) => condicion switch
    {
        Condiciones.IGUAL => v == valor,
        Condiciones.MAYOR => v > valor,
        Condiciones.MENOR => v < valor,
        Condiciones.MAYOR_IGUAL => v >= valor,
        Condiciones.MENOR_IGUAL => v <= valor,
        Condiciones.DISTINTO => v != valor,
        _ => false,
    };

    public string ToJson() => JsonRecord.ToJson(new Json
    {
        variable = variable,
        condicion = (int)condicion,
        valor = valor,
        variableValor = variableValor,
        SaltarA = DestinoSalto.Instancia(SaltarA, this, nameof(SaltarA)),
    });

    public void RefrescarAutoria() => DestinoSalto.Renombrar(Node, SaltarA);

    // Renamed on every frame its node is active, in the authoring tools or not (chapter trees are
    // never active while played, so this costs nothing during play).
    protected override void Update() => RefrescarAutoria();
}
