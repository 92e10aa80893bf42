using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Game.Engine;

namespace Orvane.Game.Gallery;

/// <summary>
/// What the gallery and the paid scenes ask of the online account. The account manager implements it;
/// while nothing does, a purchase or an upload logs one line and does nothing, and the balance reads 0.
/// </summary>
public interface ICuentaGaleria
{
    /// <summary>The coin balance of the last server reply.</summary>
    int Monedas { get; }

    /// <summary>A registered or temporary account is logged in.</summary>
    bool Logeado { get; }

    /// <summary>
    /// Step routine: record an unlocked CG (upper case) on the server, repeating under the countdown
    /// policy. On a usable reply it calls <see cref="EscenasDesbloqueables.DesbloquearSeleccionCapitulo"/>
    /// and then <see cref="AdministradorCgs.CgConfirmado"/> with the same id.
    /// </summary>
    IEnumerator<object?> SaveCg(string cg, int retry);

    /// <summary>
    /// Step routine: buy a CG. On a usable reply it sets the balance, calls <see cref="AdministradorCgs.UnlockCG"/>
    /// with the id upper-cased and then <see cref="AdministradorCgs.CompraRealizada"/>; after the last failure
    /// only <see cref="AdministradorCgs.CompraRealizada"/>.
    /// </summary>
    IEnumerator<object?> ComprarCg(string cg, int retry);

    /// <summary>
    /// Step routine: buy a prize. On a usable reply it sets the balance from item 0, hands every item to
    /// <see cref="EscenasDesbloqueables.Desbloquear(string[])"/> and calls <see cref="ModuloDesbloqueo.Retorno"/>
    /// on every unlock panel under the choice menus.
    /// </summary>
    IEnumerator<object?> ComprarV2(string id);

    /// <summary>Start <see cref="ComprarV2"/> for the code offered by an unlock panel.</summary>
    void EjecutarCompraDesbloqueo(string codPremio);
}

/// <summary>The coin window, opened when a purchase is refused for lack of coins.</summary>
public interface IVentanaMonedas
{
    void MostrarVentana();
}

/// <summary>Where the gallery finds the account and the coin window.</summary>
public static class CuentaGaleria
{
    /// <summary>Stands in for the account manager (tests, or a build without one); null uses the registry's.</summary>
    public static ICuentaGaleria? Sustituta;

    public static ICuentaGaleria? Actual
    {
        get
        {
            if (Sustituta != null) return Sustituta;
            var red = OrvaneEngine.administradorRed;
            // Through object: the account manager takes the interface on when its exchanges land.
            return red != null && !red.IsDestroyed ? (object)red as ICuentaGaleria : null;
        }
    }

    public static int Monedas => Actual?.Monedas ?? 0;

    public static bool Logeado => Actual?.Logeado ?? false;

    /// <summary>
    /// Run an exchange of the account as a step routine. It runs on the account manager when that is a live
    /// component (it outlives the panels), else on <paramref name="duenio"/>. Without an account: one log line.
    /// </summary>
    public static bool Iniciar(Component duenio, string que, Func<ICuentaGaleria, IEnumerator<object?>> rutina)
    {
        var cuenta = Actual;
        if (cuenta == null)
        {
            Log.Line($"{que}: no hay cuenta en linea; no se envia");
            return false;
        }
        var pasos = rutina(cuenta);
        var en = cuenta is Component c && c.IsActiveAndEnabled ? c : duenio;
        return en.StartRoutine(pasos) != null;
    }

    /// <summary>
    /// Open the coin window: through the coin manager when it offers the operation, else by showing the first
    /// child of its node, which is the window.
    /// </summary>
    public static void MostrarVentanaMonedas()
    {
        var monedas = OrvaneEngine.Requerir(OrvaneEngine.administradorMonedas);
        if (monedas == null) return;
        if ((object)monedas is IVentanaMonedas v)
        {
            v.MostrarVentana();
            return;
        }
        if (monedas.Node.ChildCount > 0) monedas.Node.GetChild(0).SetActive(true);
        else Log.Error("AdministradorMonedas en " + monedas.Node.Path + " no tiene ventana");
    }
}
