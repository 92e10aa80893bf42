using System.Text;
using System.Text.Json;
using Orvane.Core;
using Orvane.Core.Stores;

namespace Orvane.Game.Online;

/// <summary>
/// The save slots whose upload the server has not acknowledged yet, by account. A login reply replaces the
/// local slots it brings; without this record a save made while the server was out of reach would be lost
/// at the next login. The login keeps the marked slots, sends them again and clears each mark on the
/// server's acknowledgement. (The gallery keeps the same kind of mark on its unlocked CGs.)
/// The record lives in a file beside the preferences (written atomically at every change) so that it
/// outlives the run. It names accounts without secrets: a registered account by its user name, a temporary
/// one by its id (its user name is its password), and "" for changes made before any account.
/// </summary>
public sealed class SubidasPendientes
{
    public const string NombreArchivo = "subidas-pendientes.json";

    /// <summary>Marks made with no account yet; the next account that logs in takes them.</summary>
    public const string SinCuenta = "";


    /// <summary>Accounts the record keeps at most; one device is played by a handful of them.</summary>
    public const int MaximoCuentas = 64;

    /// <summary>The file's layout written by this build; a later one came from a newer version and is never written over.</summary>
    public const int Formato = 1;

    // The file's shape.
    internal sealed class Registro
    {
        public List<RegistroCuenta> cuentas = new();
        public int formato = Formato;
    }

    internal sealed class RegistroCuenta
    {
        public string cuenta = "";
        public List<int> slots = new();
    }

    readonly Dictionary<string, SortedSet<int>> porCuenta = new(StringComparer.Ordinal);
    readonly string? ruta;
    int lotes;
    bool cambiado;
    bool masNuevo;

    /// <summary>A record kept in <paramref name="ruta"/>, read from it now; null keeps it in memory only.</summary>
    public SubidasPendientes(string? ruta)
    {
        this.ruta = ruta;
        Leer();
    }

    /// <summary>The record beside the preferences file of this run (in memory when the preferences are).</summary>
    public static SubidasPendientes JuntoAPreferencias() =>
        new(Prefs.Current.FilePath is { } prefs ? Path.Combine(Path.GetDirectoryName(prefs)!, NombreArchivo) : null);

    public string? Ruta => ruta;

    /// <summary>Slot indices marked for <paramref name="cuenta"/>, ascending.</summary>
    public IReadOnlyList<int> Slots(string cuenta) => porCuenta.TryGetValue(cuenta, out var m) ? m.ToArray() : Array.Empty<int>();

    public bool TieneSlot(string cuenta, int slot) => porCuenta.TryGetValue(cuenta, out var m) && m.Contains(slot);

    public bool Vacio => porCuenta.Values.All(m => m.Count == 0);

    /// <summary>The file came from a newer version of the game: its marks are used, the file is left as it is.</summary>
    public bool MasNuevo => masNuevo;

    /// <summary>
    /// Changes made until the returned handle is disposed reach the file in one write (a login that clears or
    /// sets many marks rewrites the file once, not once per slot).
    /// </summary>
    public IDisposable Lote()
    {
        lotes++;
        return new FinLote(this);
    }

    sealed class FinLote(SubidasPendientes duenio) : IDisposable
    {
        bool hecho;

        public void Dispose()
        {
            if (hecho) return;
            hecho = true;
            if (--duenio.lotes == 0 && duenio.cambiado) duenio.Escribir();
        }
    }

    public void MarcarSlot(string cuenta, int slot)
    {
        if (slot is < 0 or >= Orvane.Game.Persistence.PartidasGuardadas.CantidadSlots) return;
        if (Marcas(cuenta).Add(slot)) Escribir();
    }

    public void QuitarSlot(string cuenta, int slot)
    {
        if (porCuenta.TryGetValue(cuenta, out var m) && m.Remove(slot)) Escribir();
    }

    /// <summary>Hand the marks of <paramref name="de"/> over to <paramref name="a"/> (the first login after playing with no account, a converted temporary account).</summary>
    public void Traspasar(string de, string a)
    {
        if (de == a || !porCuenta.TryGetValue(de, out var origen) || origen.Count == 0) return;
        Marcas(a).UnionWith(origen);
        porCuenta.Remove(de);
        Escribir();
    }

    /// <summary>Forget every mark of an account (it was deleted).</summary>
    public void Olvidar(string cuenta)
    {
        if (porCuenta.Remove(cuenta, out var m) && m.Count > 0) Escribir();
    }

    SortedSet<int> Marcas(string cuenta)
    {
        if (!porCuenta.TryGetValue(cuenta, out var m)) porCuenta[cuenta] = m = new SortedSet<int>();
        return m;
    }

    void Escribir()
    {
        cambiado = true;
        if (lotes > 0) return;
        cambiado = false;
        if (ruta == null) return;
        if (masNuevo)
        {
            Log.Error($"Las subidas pendientes de {ruta} son de una version mas nueva del juego; no se escriben");
            return;
        }
        var registro = new Registro();
        foreach (var (cuenta, m) in porCuenta.OrderBy(p => p.Key, StringComparer.Ordinal))
            if (m.Count > 0) registro.cuentas.Add(new RegistroCuenta { cuenta = cuenta, slots = m.ToList() });
        try
        {
            AtomicFile.Write(ruta, Encoding.UTF8.GetBytes(JsonRecord.ToJson(registro)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudieron guardar las subidas pendientes en {ruta}: {e.Message}");
        }
    }

    void Leer()
    {
        if (ruta == null || !File.Exists(ruta)) return;
        try
        {
            var registro = JsonRecord.FromJson<Registro>(File.ReadAllText(ruta, Encoding.UTF8));
            masNuevo = registro.formato > Formato;
            if (masNuevo) Log.Error($"Las subidas pendientes de {ruta} son de una version mas nueva del juego (formato {registro.formato}); se usan sin modificarlas");
            int descartadas = 0;
            foreach (var c in registro.cuentas)
            {
                if (c == null) continue;
                if (porCuenta.Count >= MaximoCuentas && !porCuenta.ContainsKey(c.cuenta ?? ""))
                {
                    descartadas++;
                    continue;
                }
                var m = Marcas(c.cuenta ?? "");
                // Only the 25 slots can be marked; anything else in the file is noise (or damage) and is dropped.
                foreach (int s in c.slots)
                    if (s is >= 0 and < Orvane.Game.Persistence.PartidasGuardadas.CantidadSlots) m.Add(s);
                    else descartadas++;
            }
            if (descartadas > 0) Log.Error($"Subidas pendientes en {ruta}: {descartadas} entradas fuera de los {Orvane.Game.Persistence.PartidasGuardadas.CantidadSlots} slots o de {MaximoCuentas} cuentas; se descartan");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonRecordException or JsonException)
        {
            porCuenta.Clear();
            // Without the marks the login still keeps every local save that is newer than the server's copy (by revision).
            string aparte;
            try { aparte = AtomicFile.MoveAside(ruta, DateTime.UtcNow); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { aparte = "(no se pudo apartar: " + ex.Message + ")"; }
            Log.Error($"Subidas pendientes ilegibles en {ruta} ({e.Message}); se apartan en {aparte}");
        }
    }
}
