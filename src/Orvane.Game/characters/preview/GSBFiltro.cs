using System.Numerics;
using Orvane.Core;
using Orvane.Core.Content;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Characters.Preview;

/// <summary>
/// The character picker of the preview screen: one button per previewable character, laid out in a grid
/// from the template button. A canvas here is a node carrying a <see cref="CanvasGroup"/>; switching it
/// off hides it and everything in it.
/// </summary>
public sealed class GSBFiltro : Component
{
    public GSBListaPersonajes? lista;

    /// <summary>Template of the picker buttons; destroyed once the copies are made.</summary>
    public GSBBotonFiltro? botonFiltro;

    /// <summary>Receives the buttons.</summary>
    public Node? contenido;

    /// <summary>The canvas of the preview view.</summary>
    public CanvasGroup? canvasPersona;

    /// <summary>Buttons per row; copies go left to right, then down, centred on the template's place.</summary>
    public int columnas = 3;

    /// <summary>Gap between buttons, across and down, in canvas units.</summary>
    public Vector2 separacion = new(24, 24);

    protected override void Start()
    {
        if (lista == null || botonFiltro == null || contenido == null)
            Log.Error("GSBFiltro en " + Node.Path + " sin lista, botonFiltro o contenido");
        else
        {
            int i = 0;
            foreach (var personaje in lista.listaPersonajes)
            {
                if (personaje == null) continue;
                var copia = Cloner.Instantiate(botonFiltro.Node, contenido);
                Colocar(copia, botonFiltro.Node.Rect, i++);
                copia.GetComponent<GSBBotonFiltro>()?.Setear(personaje.Name);
            }
        }
        botonFiltro?.Node.Destroy();
        Canvas()?.Node.SetActive(false);
    }

    void Colocar(Node copia, RectTransform plantilla, int i)
    {
        int cols = Math.Max(1, columnas);
        int fila = i / cols, col = i % cols;
        var tam = plantilla.SizeDelta;
        float x = (col - (cols - 1) / 2f) * (tam.X + separacion.X);
        float y = fila * (tam.Y + separacion.Y);
        copia.Rect.AnchoredPosition = plantilla.AnchoredPosition + new Vector2(x, y);
    }

    // The picker's own canvas: the first found on its node or above it.
    CanvasGroup? Canvas() => GetComponentInParent<CanvasGroup>();

    /// <summary>Preview the character named <paramref name="filtro"/> and go to the preview view.</summary>
    public void Filtrar(string filtro)
    {
        lista?.SetPJ(filtro);
        Canvas()?.Node.SetActive(false);
        canvasPersona?.Node.SetActive(true);
    }

    /// <summary>Show the picker over the preview.</summary>
    public void Abrir() => Canvas()?.Node.SetActive(true);

    /// <summary>Hide the picker and keep the character shown.</summary>
    public void Cerrar() => Canvas()?.Node.SetActive(false);
}
