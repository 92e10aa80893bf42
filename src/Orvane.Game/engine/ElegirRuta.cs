using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>Opens an authored choice menu by its id; the runner stays busy until one of its buttons jumps.</summary>
public sealed class ElegirRuta : AccionConInstancia, IExportable, IRefrescoAutoria
{
    public string idMenu = "";
    /// <summary>The authoring tool's selection in its menu list; no effect while playing.</summary>
    public int selectedIndex = -1;

    public int SelectedIndex { get => selectedIndex; set => selectedIndex = value; }

    public sealed class Json
    {
        public int InstanciaID = -1;
        public string idMenu = "";
    }

    public override void Ejecutar()
    {
        var opciones = OrvaneEngine.Requerir(OrvaneEngine.controladorOpciones);
        if (opciones == null) return;
        if (opciones.MostrarOpcion(idMenu, out string motivo)) return;
        // No menu to answer: waiting would hang the story, so it goes on past the menu.
        Log.Error($"ElegirRuta en {Node.Path}: {motivo}; sigue la accion siguiente");
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { InstanciaID = InstanciaID, idMenu = idMenu });

    public string Etiqueta => "Menu: " + idMenu;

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
