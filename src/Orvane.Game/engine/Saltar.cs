using Orvane.Core.Nodes;
using Orvane.Core.Stores;

namespace Orvane.Game.Engine;

/// <summary>Jumps to a labelled node and executes it.</summary>
public sealed class Saltar : AccionHistoria, IExportable, IRefrescoAutoria
{
    /// <summary>The jump target, a node carrying a <see cref="Label"/>.</summary>
    public Node? Accion;

    public sealed class Json
    {
        public int accion;
    }

    public override void Ejecutar() => DestinoSalto.Saltar(this, Accion, nameof(Accion));

    public string ToJson() => JsonRecord.ToJson(new Json { accion = DestinoSalto.Instancia(Accion, this, nameof(Accion)) });

    public void RefrescarAutoria() => DestinoSalto.Renombrar(Node, Accion);

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
