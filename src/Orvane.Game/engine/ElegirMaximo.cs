/*
 * Reads the value of each listed variable, keeps the entry with the largest and hands its target
 * to DestinoSalto.Saltar, which ends the action by jumping or, without a target, by moving on.
 * Separately, OnInterface gives the action its save identity and node name in authoring mode, and
 * ToJson exports that identity with the comparisons.
 */
using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>Jumps to the branch of the variable with the highest value; on a tie the earlier comparison wins.</summary>
public sealed class ElegirMaximo : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public sealed class Comparacion
    {
        public string variable = "";
        /// <summary>The target for this variable.</summary>
        public Node? salto;
    }

    public Comparacion[] comparaciones = Array.Empty<Comparacion>();

    public sealed class Json
    {
        public int InstanciaID = -1;
        public List<Comparacion> comparaciones = new();
    }

    public override void Ejecutar()
    {
        var engine = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        var variables = OrvaneEngine.Requerir(OrvaneEngine.administradorVariables);
        if (engine == null || variables == null) return;
        Comparacion? mejor = null;
        int maximo = 0;
        foreach (var c in comparaciones ?? Array.Empty<Comparacion>())
        {
            if (c == null) continue;
            int v = variables.GetVariableValue(c.variable);
            // The null test accepts the first entry whatever its value, so the initial 0 never
            // competes: values -5, -2, -2 select the first -2.
            if (mejor == null || v > maximo)
            {
                mejor = c;
                maximo = v;
            }
        }
        if (mejor == null)
        {
            // Nothing to choose from: the story goes on rather than waiting on a busy runner.
            Log.Error($"ElegirMaximo en {Node.Path}: sin comparaciones; sigue la accion siguiente");
            engine.FinAccionInmediata();
            return;
        }
        if (Transcripcion.Activa) Transcripcion.Anotar($"maximo {mejor.variable} ({maximo})");
        // The choice is final: if the winner has no target, no lower-valued branch is tried.
        DestinoSalto.Saltar(this, mejor.salto, "salto de " + mejor.variable);
    }

    /// <summary>
    /// A null array is exported as an empty list.
    /// </summary>
    public string ToJson() => JsonRecord.ToJson(new Json
    {
        InstanciaID = InstanciaID,
        comparaciones = new List<Comparacion>(comparaciones ?? Array.Empty<Comparacion>()),
    });

    public const string Etiqueta = "MAXIMO";

    public void RefrescarAutoria()
    {
        // Only -1 takes a new identity, so repeated interface passes keep the one already
        // assigned.
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
