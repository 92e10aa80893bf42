using Orvane.Core;
using Orvane.Core.Nodes;

namespace Orvane.Game.Engine;

/// <summary>
/// Fills the dynamic menu's slots with this action's options (captions in both languages, with the
/// protagonist's chosen name) and opens it; the runner stays busy until a slot is chosen.
/// </summary>
public sealed class ElegirRutaDinamica : AccionHistoria, IExportable, IRefrescoAutoria
{
    public sealed class OpcionDinamica
    {
        /// <summary>The target of this option.</summary>
        public Label? salto;
        public string textoES = "";
        public string textoEN = "";
    }

    public List<OpcionDinamica> listaOpciones = new();
    public int InstanciaID = -1;

    public override void Ejecutar()
    {
        var opciones = OrvaneEngine.Requerir(OrvaneEngine.controladorOpciones);
        if (opciones == null) return;
        if (listaOpciones == null || listaOpciones.Count == 0)
        {
            // An empty panel could never be answered: the story goes on past the menu.
            Log.Error($"ElegirRutaDinamica en {Node.Path}: sin opciones; sigue la accion siguiente");
            OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
            return;
        }
        opciones.OpcionDinamica_Mostrar(listaOpciones, this);
    }

    public override int GetInstancia() => InstanciaID;
    public override void ResetInstancia() => InstanciaID = -1;

    public string ToJson() => "{ }";

    public const string Etiqueta = "ElegirRutaDinamica";

    public void RefrescarAutoria()
    {
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        if (Node.Name != Etiqueta) Node.Name = Etiqueta;
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
