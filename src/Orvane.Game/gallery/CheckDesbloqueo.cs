using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>Story step: jump to <see cref="accion"/> when the authored purchase flag is set; otherwise go on.</summary>
public sealed class CheckDesbloqueo : AccionHistoria, IExportable, IRefrescoAutoria
{
    public string idCompra = "";
    public bool comprado;
    /// <summary>Jump target; the export names it by its Label's save identity.</summary>
    public Node? accion;

    public sealed class Json
    {
        public string idCompra = "";
        public int accion;
        public bool comprado;
    }

    public override void Ejecutar()
    {
        if (comprado)
        {
            DestinoSalto.Saltar(this, accion, nameof(accion));
            return;
        }
        OrvaneEngine.Requerir(OrvaneEngine.administradorEngine)?.FinAccionInmediata();
    }

    public string ToJson() => JsonRecord.ToJson(new Json { idCompra = idCompra, accion = DestinoSalto.Instancia(accion, this, nameof(accion)), comprado = comprado });

    public string Etiqueta => "Desbloqueo:" + idCompra;

    public void RefrescarAutoria() => Node.Name = Etiqueta;

    protected override void OnInterface()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
