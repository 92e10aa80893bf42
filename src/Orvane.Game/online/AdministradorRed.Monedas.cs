using Orvane.Core;
using Orvane.Game.Engine;
using Orvane.Game.Gallery;
using Orvane.Game.Online.Protocol;

namespace Orvane.Game.Online;

// Coins: the balance setter's entry point, the CG and prize purchases, the reward code and the advert
// reward. Every balance shown is the last one a reply carried; the game never computes one. The gallery
// and the paid scenes reach the account through ICuentaGaleria.
public sealed partial class AdministradorRed : ICuentaGaleria
{
    int ICuentaGaleria.Monedas => monedas;

    bool ICuentaGaleria.Logeado => Logeado;

    /// <summary>
    /// Hand a reply's balance text to the balance setter of the title screen (which reads it as a 32-bit
    /// integer, 0 when it does not read). Without a title screen the balance is still set, after an error line.
    /// </summary>
    public static void SetMonedas(string texto)
    {
        var pantalla = OrvaneEngine.Requerir(OrvaneEngine.pantallaInicial);
        if (pantalla != null)
        {
            pantalla.SetMonedas(texto);
            return;
        }
        var red = OrvaneEngine.administradorRed;
        if (red != null && !red.IsDestroyed) red.monedas = TextoMonedas.Leer(texto);
    }

    /// <summary>
    /// Step routine: buy a CG with "CodCg" exactly as the gallery passes it. A usable reply is the new balance;
    /// the CG is unlocked (upper case) and the purchase pop-up closes. After the last failure of the countdown
    /// only the pop-up closes.
    /// </summary>
    public IEnumerator<object?> ComprarCg(string cg, int retry)
    {
        cg ??= "";
        var envio = Envio.CuentaAtras(Intercambios.ComprarCg, () => Formularios.ComprarCg(usuario, password, cg), retry, direccionComprarCG);
        foreach (var paso in envio.Pasos()) yield return paso;
        var galeria = OrvaneEngine.Requerir(OrvaneEngine.administradorCgs);
        if (envio.Utilizable)
        {
            SetMonedas(Lectores.SaldoComprarCg(envio.Texto));
            Transcripcion.Anotar("cg comprado " + cg.ToUpperInvariant());
            galeria?.UnlockCG(cg.ToUpperInvariant());
        }
        else AvisoCompra.Mostrar(AvisoCompra.Razon(envio));
        galeria?.CompraRealizada();
    }

    /// <summary>
    /// Step routine: buy a prize ("CodCompra" only when <paramref name="id"/> is not empty). The reply is the
    /// balance and the owned codes; the unlock panel whose purchase was pending sends the story on. An
    /// unusable reply is logged and changes nothing.
    /// </summary>
    public IEnumerator<object?> ComprarV2(string id)
    {
        var envio = Envio.Nuevo(Intercambios.ComprarV2, Formularios.ComprarV2(usuario, password, id), direccionComprarV2);
        foreach (var paso in envio.Pasos()) yield return paso;
        if (!envio.Utilizable)
        {
            AvisoCompra.Mostrar(AvisoCompra.Razon(envio));
            yield break;
        }
        string[] items = Lectores.ComprarV2(envio.Texto);
        SetMonedas(items[0]);
        Transcripcion.Anotar("premio comprado " + (id ?? ""));
        OrvaneEngine.Requerir(OrvaneEngine.escenasDesbloqueables)?.Desbloquear(items);
        var opciones = OrvaneEngine.Requerir(OrvaneEngine.controladorOpciones);
        if (opciones != null)
            foreach (var modulo in opciones.Node.GetComponentsInChildren<ModuloDesbloqueo>(includeInactive: true)) modulo.Retorno();
    }

    /// <summary>Start the purchase of the code an unlock panel offers.</summary>
    public void EjecutarCompraDesbloqueo(string codPremio) => StartRoutine(ComprarV2(codPremio));

    /// <summary>
    /// Step routine: claim a reward code, sent as typed. At the first usable reply the balance is set from
    /// <c>Monedas</c> whatever the status, then the outcome node of the status word (compared exactly) shows.
    /// Up to 100 attempts; when all fail nothing shows. Outcome nodes are never hidden here.
    /// </summary>
    public IEnumerator<object?> ReclamarCodigo(string codigo)
    {
        var envio = Envio.Nuevo(Intercambios.Reclamar, Formularios.Reclamar(usuario, password, codigo ?? ""), direccionReclamar);
        foreach (var paso in envio.Pasos()) yield return paso;
        if (!envio.Utilizable) yield break;
        if (!Lectores.TryReclamar(envio.Texto, out var respuesta, out var error))
        {
            Log.Error("Reclamo: " + error);
            yield break;
        }
        SetMonedas(respuesta!.Monedas);
        var estado = Lectores.Reclamo(respuesta);
        Transcripcion.Anotar("codigo " + respuesta.Respuesta);
        var nodo = estado switch
        {
            EstadoReclamo.NoValido => falloInvalido,
            EstadoReclamo.Usado => falloUsado,
            EstadoReclamo.Agotado => falloAgotado,
            EstadoReclamo.Vencido => falloVencido,
            EstadoReclamo.Reclamado => cartelReclamado,
            _ => null,
        };
        if (nodo != null) nodo.SetActive(true);
        else if (estado != EstadoReclamo.Otro) Log.Error($"AdministradorRed sin nodo para el reclamo {respuesta.Respuesta}");
    }

    /// <summary>
    /// Step routine: the advert reward, after a video was watched to the end. Up to 100 attempts. The reply
    /// brings the balance and the day's advert count; then the coin notification pops up. A count that does
    /// not read leaves the balance set and skips the count and the notification.
    /// </summary>
    public IEnumerator<object?> Sorteo()
    {
        var envio = Envio.Nuevo(Intercambios.Sorteo, Formularios.Sorteo(usuario, password), direccionSorteoV2);
        foreach (var paso in envio.Pasos()) yield return paso;
        if (!envio.Utilizable) yield break;
        if (!Lectores.TrySorteo(envio.Texto, out var respuesta, out var error))
        {
            Log.Error("Sorteo: " + error);
            yield break;
        }
        SetMonedas(respuesta!.Monedas);
        if (!Lectores.TryAnuncios(respuesta, out int anuncios))
        {
            Log.Error($"Sorteo: Anuncios invalido: \"{respuesta.Anuncios}\"");
            yield break;
        }
        Transcripcion.Anotar("anuncio recompensado: " + respuesta.Monedas + " monedas, " + anuncios + " anuncios");
        OrvaneEngine.Requerir(OrvaneEngine.administradorPropagandas)?.SetCantidadAnuncios(anuncios);
        OrvaneEngine.Requerir(OrvaneEngine.administradorMonedas)?.ShowNotification();
    }
}
