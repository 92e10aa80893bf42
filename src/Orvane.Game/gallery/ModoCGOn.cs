using Orvane.Core.Content;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Characters;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// Story step: CG mode. When the player has earned the CG (a story variable at a threshold) it is unlocked
/// and shown full screen as the background, with the stage and the dialogue box hidden; the story goes on
/// when the background's fade ends. Otherwise the missed-CG marker shows and the story goes on at once.
/// While the variable "CG" is 1, characters neither enter nor leave.
/// </summary>
public sealed class ModoCGOn : AccionHistoria, IExportable, IRefrescoAutoria
{
    public string variable = "";
    public int puntosNecesarios;
    /// <summary>CG id unlocked in the gallery.</summary>
    public string codigoDesbloqueo = "";
    /// <summary>Background id that shows the CG full screen.</summary>
    public string idCg = "";

    // Authoring-time choice in the background list; not used in play.
    int selected;

    public int Selected
    {
        get => selected;
        set => selected = value;
    }

    /// <summary>Fade of the CG in milliseconds.</summary>
    public const float Fundido = 500;

    public sealed class Json
    {
        public string variable = "";
        public int puntosNecesarios;
        public string codigoDesbloqueo = "";
        public string idCg = "";
    }

    public override void Ejecutar()
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        var variables = OrvaneEngine.Requerir(OrvaneEngine.administradorVariables);
        int valor = variables?.GetVariableValue(variable) ?? AdministradorVariables.NoExiste;
        if (valor < puntosNecesarios)
        {
            if (Transcripcion.Activa) Transcripcion.Anotar($"{variable} ({valor}) < {puntosNecesarios}: sin CG {codigoDesbloqueo}");
            OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos)?.NoObtuvoCg(true);
            motor?.FinAccionInmediata();
            return;
        }
        if (Transcripcion.Activa) Transcripcion.Anotar($"{variable} ({valor}) >= {puntosNecesarios}: modo CG {idCg}");
        variables?.AsignarVariable(ModoCG.Variable, 1);
        OrvaneEngine.Requerir(OrvaneEngine.administradorCgs)?.UnlockCG(codigoDesbloqueo);
        OrvaneEngine.Requerir(OrvaneEngine.controladorPersonaje)?.OcultarTodos(true);
        OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos)?.OcultarCanvasDialogoSinAccion();
        var fondo = OrvaneEngine.Requerir(OrvaneEngine.controladorFondo);
        // The fade's end goes on with the story; without a display nothing would.
        if (fondo != null) fondo.CambiarFondo(idCg, Fundido);
        else motor?.FinAccionInmediata();
        if (Resources.HasStore && GameHost.HasCurrent) Resources.UnloadUnusedAssets();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { variable = variable, puntosNecesarios = puntosNecesarios, codigoDesbloqueo = codigoDesbloqueo, idCg = idCg });

    /// <summary>Add a ModoCGOn read from its export record to node <paramref name="g"/>.</summary>
    public static ModoCGOn FromJson(string j, Node g)
    {
        var r = JsonRecord.FromJson<Json>(j);
        var a = new ModoCGOn { variable = r.variable, puntosNecesarios = r.puntosNecesarios, codigoDesbloqueo = r.codigoDesbloqueo, idCg = r.idCg };
        g.AddComponent(a);
        return a;
    }

    public const string Etiqueta = "MODOCG_ON";

    public void RefrescarAutoria() => Node.Name = Etiqueta;

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
