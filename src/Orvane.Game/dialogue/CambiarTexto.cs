using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Dialogue;

/// <summary>
/// One line of dialogue. Executed again and again by taps on the same cursor: the first execution starts
/// typing the line, one during typing completes it, one after that moves the story on.
/// </summary>
public sealed class CambiarTexto : AccionConInstancia, IExportable, IRefrescoAutoria, IIdentidadTexto
{
    /// <summary>Text id, handed out by the registry's text counter in the authoring tools.</summary>
    public int id = -1;

    /// <summary>Speaker in Spanish; "" for narration.</summary>
    public string idAutorES = "";
    public string dialogoES = "";
    public string idAutorEN = "";
    public string dialogoEN = "";

    public int Id => id;

    /// <summary>Export record; the identity travels as "instancia" for this type.</summary>
    public sealed class Json
    {
        public int instancia = -1;
        public int id = -1;
    }

    public override void Ejecutar()
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        var dialogos = OrvaneEngine.Requerir(OrvaneEngine.controladorDialogos);
        // Idle at once, still on this line: the next tap executes it again.
        motor?.MultiEjecucion();
        if (dialogos == null) return;
        if (!dialogos.PuedeMostrarDialogo())
        {
            Transcripcion.Anotar("completa");
            return;
        }
        dialogos.MostrarDialogo(this);
    }

    public int GetIdTexto() => id;

    public override void ResetInstancia()
    {
        InstanciaID = -1;
        id = -1;
    }

    public string ToJson() => JsonRecord.ToJson(new Json { instancia = InstanciaID, id = id });

    /// <summary>Authoring import: a line on <paramref name="g"/> with the identities of the record (its texts are not in it).</summary>
    public static CambiarTexto FromJson(string j, Node g)
    {
        var record = JsonRecord.FromJson<Json>(j);
        var linea = g.AddComponent<CambiarTexto>();
        linea.InstanciaID = record.instancia;
        linea.id = record.id;
        return linea;
    }

    /// <summary>The node's name in the authoring tools.</summary>
    public string Etiqueta => "TEXT:" + idAutorES;

    public void RefrescarAutoria()
    {
        if (InstanciaID == -1) InstanciaID = OrvaneEngine.InstanciaID;
        if (id == -1) id = OrvaneEngine.InstanciaIDTexto;
        string etiqueta = Etiqueta;
        if (Node.Name != etiqueta) Node.Name = etiqueta;
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }
}
