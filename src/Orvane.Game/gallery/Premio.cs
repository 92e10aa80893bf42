using Orvane.Core;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// One prize entry of the extras screen: a scene or chapter bought with coins, with a buy button and a play
/// button. The entries live under the unlockable-scenes root, which locks them and marks the owned ones.
/// </summary>
public sealed class Premio : Component
{
    /// <summary>Prize code; also the code of the chapter the play button starts.</summary>
    public string codPremio = "";
    public Node? botonComprar;
    public Node? botonJugar;
    /// <summary>The buy button's label: it says the price the server's catalogue charges for the prize.</summary>
    public Dialogue.TextoLocalizable? etiquetaPrecio;
    /// <summary>The price last shown on the buy button, or -1 while the server has not said it.</summary>
    [NonSerialized] public int precio = -1;
    /// <summary>The prize is owned.</summary>
    public bool desbloqueado;
    /// <summary>CG ids; the buy button is enabled only when this is empty or one of them is unlocked.</summary>
    public List<string> condiciones = new();

    /// <summary>
    /// Every prize entry of the game scene, depth-first from its roots, inactive ones included. (The registry
    /// is a node of its own in this scene, not the scene's root, so the walk starts from the roots.)
    /// </summary>
    public static List<Premio> Todos() => GameHost.HasCurrent ? GameHost.Current.FindAll<Premio>(includeInactive: true) : new List<Premio>();

    /// <summary>Bound to the play button: the prize's chapter starts and the title screen goes away.</summary>
    public void IniciarJugar()
    {
        var motor = OrvaneEngine.Requerir(OrvaneEngine.administradorEngine);
        if (motor == null) return;
        motor.IniciarEngineEnCapitulo(codPremio);
        // An unknown code leaves the player where they were, as a chapter button would.
        if (!motor.engineIniciado) return;
        OrvaneEngine.escenasDesbloqueables?.OcultarVentana();
        OrvaneEngine.pantallaInicial?.Node.SetActive(false);
    }

    /// <summary>Bound to the buy button: the server decides whether the balance covers it.</summary>
    public void Comprar()
    {
        string id = codPremio;
        if (desbloqueado)
        {
            Online.AvisoCompra.Mostrar(Online.RazonRechazo.YaComprado);
            return;
        }
        CuentaGaleria.Iniciar(this, "ComprarV2 " + id, c => c.ComprarV2(id));
    }

    /// <summary>Shows the catalogue's price on the buy button (the extras screen calls it with each vote list).</summary>
    public void MostrarPrecio(int monedas)
    {
        precio = monedas;
        string n = monedas.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Online.VentanaPremios.Etiqueta(etiquetaPrecio, "Comprar " + n, "Buy " + n);
    }

    public void Comprado()
    {
        botonComprar?.SetActive(false);
        botonJugar?.SetActive(true);
        desbloqueado = true;
    }

    public void Bloqueado()
    {
        botonComprar?.SetActive(true);
        botonJugar?.SetActive(false);
        desbloqueado = false;
    }

    /// <summary>The buy button is enabled with no condition, or once one of the condition CGs is unlocked (exact ids).</summary>
    public void CheckCondiciones()
    {
        var boton = botonComprar?.GetComponent<Button>();
        if (boton == null)
        {
            Log.Error("Premio " + codPremio + " en " + Node.Path + " sin boton de compra");
            return;
        }
        boton.interactable = condiciones == null || condiciones.Count == 0;
        if (condiciones == null) return;
        var desbloqueados = OrvaneEngine.administradorCgs?.listaCgsDesbloqueados;
        if (desbloqueados == null) return;
        foreach (var c in condiciones)
        {
            if (string.IsNullOrEmpty(c) || !desbloqueados.Contains(c)) continue;
            boton.interactable = true;
            return;
        }
    }
}
