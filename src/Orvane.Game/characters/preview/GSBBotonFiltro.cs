using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Characters.Preview;

/// <summary>One button of the character picker: the character it stands for, shown on its label.</summary>
public sealed class GSBBotonFiltro : Component
{
    public string nombre = "";

    public void Setear(string titulo)
    {
        nombre = titulo ?? "";
        var etiqueta = GetComponentInChildren<Text>();
        if (etiqueta != null) etiqueta.text = nombre;
    }

    /// <summary>Pick this button's character in the picker above it.</summary>
    public void Seleccionar()
    {
        var filtro = GetComponentInParent<GSBFiltro>();
        if (filtro == null)
        {
            Log.Error("GSBBotonFiltro en " + Node.Path + " fuera de un GSBFiltro");
            return;
        }
        filtro.Filtrar(nombre);
    }
}
