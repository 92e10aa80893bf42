using System.Globalization;
using Orvane.Core;
using Orvane.Core.Stores;
using Orvane.Game.Engine;
using Orvane.Game.Online.Protocol;
using Orvane.Game.Persistence;

namespace Orvane.Game.Online;

// The cloud backup: every save and every unlocked CG goes to the server right after the local change,
// with the credentials the session holds at that moment. A save the server has not acknowledged keeps a
// mark on the device until it has, so the next login neither overwrites it nor forgets to send it.
public sealed partial class AdministradorRed : ISubidaPartidas
{
    SubidasPendientes? pendientes;

    // Per slot: the newest save asked for, and whether an upload of that slot is on the wire. One upload per
    // slot at a time, newest last, so the server cannot keep an older save that happened to arrive later.
    readonly Dictionary<int, int> versionSlot = new();
    readonly HashSet<int> subiendo = new();

    /// <summary>The record of unacknowledged saves (beside the preferences file; in memory when they are).</summary>
    public SubidasPendientes Pendientes => pendientes ??= SubidasPendientes.JuntoAPreferencias();

    /// <summary>Called by the save slots before a save reaches the device: the slot's mark is made (durably) first.</summary>
    public void AntesDeGuardar(int slot) => Pendientes.MarcarSlot(CuentaActual(), slot);

    /// <summary>Called by the save slots after a save: upload the record as the slot's cloud copy.</summary>
    public void GuardarDatosBloque(string datos, int slot)
    {
        Pendientes.MarcarSlot(CuentaActual(), slot);
        StartRoutine(SaveDataBlock(datos, slot));
    }

    /// <summary>
    /// Step routine: one save-block exchange. Its reply is not read; without a usable one the error is logged and
    /// nothing is repeated now (the mark stays, and the next login sends the slot again).
    /// </summary>
    public IEnumerator<object?> SaveDataBlock(string datos, int slot)
    {
        int version = versionSlot[slot] = versionSlot.GetValueOrDefault(slot) + 1;
        while (subiendo.Contains(slot))
        {
            yield return null;
            // A newer save of this slot came while this one waited: that one goes instead.
            if (versionSlot[slot] != version) yield break;
        }
        subiendo.Add(slot);
        bool acuse;
        string cuenta = CuentaActual();
        try
        {
            var envio = Envio.Nuevo(Intercambios.SaveBlock, Formularios.SaveBlock(usuario, password, datos, slot), direccionSaveEngineBlock);
            foreach (var paso in envio.Pasos()) yield return paso;
            acuse = envio.Utilizable;
        }
        finally
        {
            subiendo.Remove(slot);
        }
        if (acuse && versionSlot[slot] == version) Pendientes.QuitarSlot(cuenta, slot);
    }

    /// <summary>
    /// Step routine: record an unlocked CG (upper case) on the server, repeated under the countdown policy from
    /// <paramref name="retry"/>. Once the server has it, the chapter-select buttons of that code open and the
    /// gallery clears the CG's mark.
    /// </summary>
    public IEnumerator<object?> SaveCg(string cg, int retry)
    {
        string id = (cg ?? "").ToUpperInvariant();
        var envio = Envio.CuentaAtras(Intercambios.SaveCg, () => Formularios.SaveCg(usuario, password, id), retry, direccionSaveCg);
        foreach (var paso in envio.Pasos()) yield return paso;
        if (!envio.Utilizable) yield break;
        OrvaneEngine.Requerir(OrvaneEngine.escenasDesbloqueables)?.DesbloquearSeleccionCapitulo(id);
        OrvaneEngine.administradorCgs?.CgConfirmado(id);
    }

    // After an accepted login: every slot of this account the server has not acknowledged goes up again.
    // Slots found newer on the device than on the server at login are sent again as if they had been marked.
    void ReenviarPendientes(string cuenta, IEnumerable<int>? masNuevas = null)
    {
        var partidas = OrvaneEngine.partidasGuardadas;
        var slots = new SortedSet<int>(Pendientes.Slots(cuenta));
        if (masNuevas != null) slots.UnionWith(masNuevas);
        // One write of the marks file for the whole login, however many marks it clears.
        using var lote = Pendientes.Lote();
        foreach (int slot in slots)
        {
            var partida = partidas != null && !partidas.IsDestroyed ? partidas.GetPartida(slot) : null;
            if (partida == null || partida.Vacia)
            {
                // Nothing left on the device to send (its slots file was lost): the server's copy stands.
                Pendientes.QuitarSlot(cuenta, slot);
                continue;
            }
            Pendientes.MarcarSlot(cuenta, slot);
            StartRoutine(SaveDataBlock(JsonRecord.ToJson(partida), slot));
        }
    }

    /// <summary>
    /// The account the session's credentials name, as the record of unacknowledged saves keeps it: a registered
    /// account by its user name (names are compared ignoring case), the temporary one by its id, never by its
    /// credential, and <see cref="SubidasPendientes.SinCuenta"/> before any account.
    /// </summary>
    public string CuentaActual()
    {
        if (usuario.Length == 0) return SubidasPendientes.SinCuenta;
        if (Credentials.Has(AdministracionOpcionesJuego.ClaveTempUsername)
            && Credentials.Get(AdministracionOpcionesJuego.ClaveTempUsername, "") == usuario)
            return CuentaTemporal(Prefs.GetInt(AdministracionOpcionesJuego.ClaveTempId, -1));
        return CuentaRegistrada(usuario);
    }

    static string CuentaTemporal(int id) => "temporal:" + id.ToString(CultureInfo.InvariantCulture);

    static string CuentaRegistrada(string nombre) => "usuario:" + nombre.ToUpperInvariant();
}
