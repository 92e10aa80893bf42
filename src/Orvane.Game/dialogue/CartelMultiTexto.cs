using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;

namespace Orvane.Game.Dialogue;

/// <summary>A panel of labelled signs of which one (or every one with the same name) is shown at a time.</summary>
public sealed class CartelMultiTexto : Component
{
    public sealed class Cartel
    {
        /// <summary>The sign's name.</summary>
        public string id = "";
        public Node? cartel;
    }

    public List<Cartel> carteles = new();

    /// <summary>List every labelled sign of the panel that is not listed yet, named after its node.</summary>
    public void GetCartekes()
    {
        foreach (var etiqueta in GetComponentsInChildren<TextoLocalizable>(includeInactive: false))
        {
            var nodo = etiqueta.Node;
            if (carteles.Exists(c => string.Equals(c.id, nodo.Name, StringComparison.OrdinalIgnoreCase))) continue;
            carteles.Add(new Cartel { id = nodo.Name, cartel = nodo });
        }
    }

    /// <summary>Show the signs named <paramref name="id"/> (ignoring letter case) in plain white and hide the others.</summary>
    public void SetCartel(string id)
    {
        foreach (var c in carteles)
        {
            if (c.cartel == null || c.cartel.IsDestroyed) continue;
            bool este = string.Equals(c.id.ToUpperInvariant(), id.ToUpperInvariant(), StringComparison.Ordinal);
            c.cartel.SetActive(este);
            if (!este) continue;
            // A sign made only of pictures has nothing to colour.
            var texto = c.cartel.GetComponentInChildren<Text>();
            if (texto != null) texto.color = Color.white;
        }
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }
}
