using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Characters.Preview;

/// <summary>
/// One part selector of the preview: it cycles through no part, then every part of its group in order,
/// shows the chosen id in the text on its own node and has the preview redrawn.
/// </summary>
public sealed class GSBCambiarParte : Component
{
    /// <summary>Index into <see cref="partes"/>; -1 for no part.</summary>
    public int indice = -1;

    public GSBListaPersonajes? baseGSB;

    /// <summary>The part ids it cycles through.</summary>
    public List<string> partes = new();

    /// <summary>Optional label that shows the name of the group this selector is given.</summary>
    public Text? grupo;

    /// <summary>Optional node shown while no part is chosen (a hint in the empty box).</summary>
    public Node? vacio;

    /// <summary>The id shown, "" for none.</summary>
    public string TextoMostrado => GetComponent<Text>()?.text ?? "";

    public void NextPart()
    {
        indice++;
        if (indice >= partes.Count) indice = -1;
        SetPart();
    }

    public void PrevPart()
    {
        indice--;
        if (indice < -1) indice = partes.Count - 1;
        SetPart();
    }

    public void Reset()
    {
        indice = -1;
        SetPart();
    }

    /// <summary>Show the chosen id and regenerate the character.</summary>
    public void SetPart()
    {
        // An index the list no longer reaches (it was emptied or shortened) means no part.
        if (indice < -1 || indice >= partes.Count) indice = -1;
        string id = indice == -1 ? "" : partes[indice];
        var texto = GetComponent<Text>();
        if (texto != null) texto.text = id;
        vacio?.SetActive(id.Length == 0);
        baseGSB?.GenerarPersonaje();
    }
}
