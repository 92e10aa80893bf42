using Orvane.Core.Nodes;

namespace Orvane.Game.Gallery;

/// <summary>A simple buy-or-play entry for one scene.</summary>
public sealed class EscenaDesbloqueable : Component
{
    public string ID = "";
    public Node? botonComprar;
    public Node? botonJugar;

    public void Lock()
    {
        botonComprar?.SetActive(true);
        botonJugar?.SetActive(false);
    }

    public void Unlock()
    {
        botonComprar?.SetActive(false);
        botonJugar?.SetActive(true);
    }

    /// <summary>Bound to the buy button: only a logged-in account asks the server.</summary>
    public void Comprar()
    {
        if (!CuentaGaleria.Logeado)
        {
            Online.AvisoCompra.Mostrar(Online.RazonRechazo.SinConexion);
            return;
        }
        string id = ID;
        CuentaGaleria.Iniciar(this, "ComprarV2 " + id, c => c.ComprarV2(id));
    }
}
