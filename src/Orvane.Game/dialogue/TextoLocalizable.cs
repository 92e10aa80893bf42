using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Dialogue;

/// <summary>
/// A fixed interface text in Spanish and English; the text widget on the same node shows the one of the
/// current language. It picks its text when it starts and whenever the language is refreshed.
/// </summary>
public sealed class TextoLocalizable : Component, IRefrescoAutoria
{
    /// <summary>False for the command labels the script importer makes; those never take an id.</summary>
    public bool exportable = true;
    public string textoES = "";
    public string textoEN = "";

    /// <summary>Label id, handed out by the registry's label counter.</summary>
    public int id = -1;

    public int Id => id;

    /// <summary>Show the current language's text (only while the game plays).</summary>
    public void RefrescarIdioma()
    {
        if (!OrvaneEngine.ModoAutoria) Seleccionar();
    }

    public void ResetInstancia() => id = -1;

    protected override void Start()
    {
        if (!OrvaneEngine.ModoAutoria) Seleccionar();
    }

    protected override void Update()
    {
        if (OrvaneEngine.ModoAutoria) RefrescarAutoria();
    }

    /// <summary>The node's name in the authoring tools.</summary>
    public string Etiqueta => "Boton:" + textoES;

    public void RefrescarAutoria()
    {
        if (!exportable) id = -1;
        else if (id == -1) id = OrvaneEngine.InstanciaIDLocalizable;
        // A node that carries an action is named by the action; two labels would flip its name every pass.
        string etiqueta = Etiqueta;
        if (Node.Name != etiqueta && Node.GetComponent<IAccion>() == null) Node.Name = etiqueta;
        var widget = GetComponent<Text>();
        if (widget == null) return;
        try
        {
            Seleccionar();
        }
        catch (Exception e)
        {
            Log.Error($"TextoLocalizable en {Node.Path}: {e.Message}");
            widget.text = textoES;
        }
    }

    // A node without a text widget is left alone; a language other than "ES" and "EN" changes nothing.
    void Seleccionar()
    {
        var widget = GetComponent<Text>();
        if (widget == null) return;
        string? texto = AdministradorEngine.locale switch
        {
            "ES" => textoES,
            "EN" => textoEN,
            _ => null,
        };
        if (texto == null || widget.text == texto) return;
        widget.text = texto;
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }
}
