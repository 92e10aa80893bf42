using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The title screen's panel set: the first panel of a player without a session, the cover, the name
/// entry and the chapter select, switched between the offline and the online states.
/// </summary>
public sealed class PantallaIdioma : Component
{
    public Node? primerPantalla;
    public Node? Portada;
    public Node? SeleccionNombre;
    public Node? SeleccionCapitulo;
    public Node? RecompensaDiaria;
    public Node? nuevosExtras;
    /// <summary>Prize codes whose ownership hides the new-extras marker.</summary>
    public List<string> listaExtras = new();

    protected override void Start()
    {
        primerPantalla?.SetActive(true);
        SeleccionNombre?.SetActive(false);
        SeleccionCapitulo?.SetActive(false);
        Portada?.SetActive(false);
    }

    /// <summary>Back to the cover (the title screen opens again): the cover alone, with no panel of an earlier visit left under it.</summary>
    public void Reiniciar()
    {
        primerPantalla?.SetActive(false);
        SeleccionNombre?.SetActive(false);
        SeleccionCapitulo?.SetActive(false);
        Portada?.SetActive(true);
    }

    /// <summary>The first panel of a player without a session.</summary>
    public void Offline()
    {
        primerPantalla?.SetActive(true);
        Portada?.SetActive(false);
        SeleccionNombre?.SetActive(false);
        SeleccionCapitulo?.SetActive(false);
    }

    /// <summary>A session is open: the cover.</summary>
    public void Online()
    {
        primerPantalla?.SetActive(false);
        OrvaneEngine.Requerir(OrvaneEngine.pantallaInicial)?.Conectado();
        Portada?.SetActive(true);
    }

    /// <summary>
    /// The new-extras marker shows until the player owns one of the prizes in <see cref="listaExtras"/>
    /// (codes compared ignoring case). Run at the end of every unlock pass.
    /// </summary>
    public void CheckNuevosExtras()
    {
        nuevosExtras?.SetActive(true);
        foreach (var p in Orvane.Game.Gallery.Premio.Todos())
        {
            if (!p.desbloqueado) continue;
            foreach (var e in listaExtras)
                if (string.Equals(e, p.codPremio, StringComparison.OrdinalIgnoreCase))
                {
                    nuevosExtras?.SetActive(false);
                    return;
                }
        }
    }
}
