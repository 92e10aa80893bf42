using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// Story step: unlock a CG when a story variable has reached a threshold, then go on either way. It has no
/// export record, so a chapter that holds one cannot be exported.
/// </summary>
public sealed class UnlockCGCondicion : AccionHistoria, IExportable, IRefrescoAutoria
{
    public string variable = "";
    public int puntosNecesarios;
    public string idCG = "";

    public override void Ejecutar()
    {
        var variables = OrvaneEngine.Requerir(OrvaneEngine.administradorVariables);
        int valor = variables?.GetVariableValue(variable) ?? AdministradorVariables.NoExiste;
        bool cumple = valor >= puntosNecesarios;
        if (Transcripcion.Activa) Transcripcion.Anotar($"{variable} ({valor}) >= {puntosNecesarios}: {(cumple ? "si" : "no")}");
        if (cumple) OrvaneEngine.Requerir(OrvaneEngine.administradorCgs)?.UnlockCG(idCG);
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => throw new NotImplementedException("UnlockCGCondicion no tiene registro de exportacion");

    public string Etiqueta => "UNLOCK: " + idCG;

    public void RefrescarAutoria() => Node.Name = Etiqueta;

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
