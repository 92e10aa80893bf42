using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Gallery;

/// <summary>Pages through the blocks of gallery tiles, its children, one shown at a time, wrapping round at both ends.</summary>
public sealed class Carrusel : Component
{
    List<Node> listaBloques = new();
    int cantidad;
    int index;

    /// <summary>Optional page label, written as "2 / 3".</summary>
    public Text? textoPagina;

    /// <summary>The block shown, from 0.</summary>
    public int Index => index;

    public int Cantidad => cantidad;

    protected override void Start()
    {
        cantidad = Node.ChildCount;
        listaBloques = new List<Node>(cantidad);
        for (int i = 0; i < cantidad; i++)
        {
            var b = Node.GetChild(i);
            listaBloques.Add(b);
            b.SetActive(false);
        }
        index = 0;
        if (cantidad > 0) listaBloques[0].SetActive(true);
        Pagina();
    }

    public void Siguiente()
    {
        if (cantidad == 0) return;
        listaBloques[index].SetActive(false);
        index = index + 1 == cantidad ? 0 : index + 1;
        listaBloques[index].SetActive(true);
        Pagina();
    }

    public void Anterior()
    {
        if (cantidad == 0) return;
        listaBloques[index].SetActive(false);
        index = index - 1 < 0 ? cantidad - 1 : index - 1;
        listaBloques[index].SetActive(true);
        Pagina();
    }

    /// <summary>Show block <paramref name="go"/>; a node that is not one of the blocks changes nothing.</summary>
    public void IrA(Node go)
    {
        int i = listaBloques.IndexOf(go);
        if (i < 0) return;
        listaBloques[index].SetActive(false);
        index = i;
        listaBloques[index].SetActive(true);
        Pagina();
    }

    void Pagina()
    {
        if (textoPagina != null) textoPagina.text = cantidad == 0 ? "" : $"{index + 1} / {cantidad}";
    }
}
