using System.Text;
using Orvane.Core;
using Orvane.Core.Device;
using Orvane.Core.Rendering;
using Orvane.Core.Stores;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

// The quick slot (F5 saves, F9 loads) and the automatic save (at each chapter start and each choice), and
// the title's "Continuar", which plays the newest save of any kind. They live in a file of their own
// beside the slots file and are never sent to the server: the protocol's slots are 0 to 24, and a client
// reading a login stops at a slot outside them.
public sealed partial class PartidasGuardadas
{
    public const string NombreArchivoLocales = "partidas-locales.json";

    public const string UltimaRapida = "rapida";
    public const string UltimaAutomatica = "automatica";

    /// <summary>The local saves, as the file holds them.</summary>
    public sealed class PartidasLocales
    {
        public Partida rapida = new();
        public Partida automatica = new();
        /// <summary>The save made last on this device: "rapida", "automatica" or "slot:N"; it only decides between records of equal revision.</summary>
        public string ultima = "";
    }

    PartidasLocales? locales;

    /// <summary>The local saves of this run (read from their file the first time).</summary>
    public PartidasLocales Locales => locales ??= LeerLocales();

    public static string? RutaLocales =>
        Prefs.Current.FilePath is { } prefs ? Path.Combine(Path.GetDirectoryName(prefs)!, NombreArchivoLocales) : null;

    /// <summary>How the note of the save made last names slot <paramref name="slot"/>.</summary>
    public static string SlotUltimo(int slot) => "slot:" + slot;

    /// <summary>F5: the running story into the quick slot.</summary>
    public bool GuardarRapida()
    {
        var motor = OrvaneEngine.administradorEngine;
        if (motor == null || !motor.engineIniciado) return false;
        Locales.rapida = Capturar(motor, "Rapida", conMiniatura: false);
        motor.progresoSinGuardar = false;
        MiniaturaDeAhora(Locales.rapida);
        AnotarUltima(UltimaRapida);
        Transcripcion.Anotar($"guardado rapido: {Locales.rapida.capitulo}, accion {Locales.rapida.posicion}");
        return true;
    }

    /// <summary>The automatic save of a chapter start or a choice.</summary>
    public void GuardarAutomatica(string motivo)
    {
        var motor = OrvaneEngine.administradorEngine;
        if (motor == null || !motor.engineIniciado) return;
        Locales.automatica = Capturar(motor, "Auto", conMiniatura: false);
        MiniaturaDeAhora(Locales.automatica);
        AnotarUltima(UltimaAutomatica);
        // Only the log: the transcript says what the story did, and this save is the game's, not the story's.
        Log.Line($"Guardado automatico ({motivo}): {Locales.automatica.capitulo}, accion {Locales.automatica.posicion}");
    }

    // A quick or automatic save is made with no menu open, so its picture is the screen as it is now (not the
    // one taken when the menu last opened, another moment): asked for here, it comes at once without a
    // window and with the next drawn frame in the desktop's, and is written then if the record is still kept.
    void MiniaturaDeAhora(Partida p)
    {
        // Answered inside the request, the picture goes into the file with the save's own write.
        bool dentro = true;
        FrameCapture.Current.Request(AnchoMiniatura, cuadro =>
        {
            if (IsDestroyed) return;
            string m = Miniatura(cuadro);
            if (m.Length == 0) return;
            p.miniatura = m;
            if (!dentro && (ReferenceEquals(p, Locales.rapida) || ReferenceEquals(p, Locales.automatica))) EscribirLocales();
        });
        dentro = false;
    }

    /// <summary>F9: play the quick slot again (asking first over a game being played); false when it is empty.</summary>
    public bool CargarRapida()
    {
        if (Locales.rapida.Vacia) return false;
        ConfirmarCargaSobreJuego(() => CargarPartida(Locales.rapida, UltimaRapida));
        return true;
    }

    /// <summary>A load over a story being played asks first; from the title screen it goes at once.</summary>
    public static void ConfirmarCargaSobreJuego(Action cargar)
    {
        var motor = OrvaneEngine.administradorEngine;
        if (motor != null && motor.engineIniciado)
            Confirmacion.Preguntar("¿Cargar la partida? Se dejará la que estás jugando.", "Load this save? The game you are playing will be left.", cargar);
        else cargar();
    }

    /// <summary>
    /// The newest save of any kind (the slots, the quick slot, the automatic save) by the records' revisions,
    /// so a slot the login took from the cloud copy of another device counts by when it was saved there; null
    /// when there is none. Records of builds before revisions (revision 0) count as the oldest; among equal
    /// revisions the note of the save made last decides, then the quick slot, the automatic one, the slots in order.
    /// </summary>
    public Partida? UltimaPartida(out string origen)
    {
        var mejor = MasNueva(out int cual);
        string nota = Locales.ultima ?? "";
        origen = cual switch
        {
            SinOrigen => "",
            OrigenRapida => UltimaRapida,
            OrigenAutomatica => UltimaAutomatica,
            _ => Numero(nota) == cual ? nota : SlotUltimo(cual),
        };
        return mejor;
    }

    /// <summary>The newest save of any kind, as <see cref="UltimaPartida(out string)"/> finds it, without naming it.</summary>
    public Partida? UltimaPartida() => MasNueva(out _);

    // The title asks every frame: the scan keeps which record by number (slot, or -1 quick, -2 automatic),
    // so it allocates nothing.
    Partida? MasNueva(out int cual)
    {
        Partida? mejor = null;
        cual = SinOrigen;
        string nota = Locales.ultima ?? "";
        var notada = Origen(nota);
        if (notada is { Vacia: false }) (mejor, cual) = (notada, Numero(nota));
        Considerar(Locales.rapida, OrigenRapida, ref mejor, ref cual);
        Considerar(Locales.automatica, OrigenAutomatica, ref mejor, ref cual);
        for (int i = 0; i < CantidadSlots; i++) Considerar(GetPartida(i), i, ref mejor, ref cual);
        return mejor;
    }

    const int SinOrigen = -3, OrigenRapida = -1, OrigenAutomatica = -2;

    static int Numero(string cual) => cual switch
    {
        UltimaRapida => OrigenRapida,
        UltimaAutomatica => OrigenAutomatica,
        _ when cual.StartsWith("slot:", StringComparison.Ordinal) && int.TryParse(cual.AsSpan(5), out int n) => n,
        _ => SinOrigen,
    };

    static void Considerar(Partida? p, int cual, ref Partida? mejor, ref int origen)
    {
        if (p == null || p.Vacia || (mejor != null && p.revision <= mejor.revision)) return;
        mejor = p;
        origen = cual;
    }

    // The record a name of the note ("rapida", "automatica", "slot:N") stands for; null for none.
    Partida? Origen(string cual) => cual switch
    {
        UltimaRapida => Locales.rapida,
        UltimaAutomatica => Locales.automatica,
        _ when cual.StartsWith("slot:", StringComparison.Ordinal) && int.TryParse(cual.AsSpan(5), out int n) && n >= 0 && n < CantidadSlots => GetPartida(n),
        _ => null,
    };

    /// <summary>There is a save to continue from.</summary>
    public bool HayContinuar => UltimaPartida() != null;

    /// <summary>"Continuar" on the title screen: load the newest save; false when there is none.</summary>
    public bool Continuar()
    {
        var p = UltimaPartida(out string origen);
        if (p == null) return false;
        CargarPartida(p, origen);
        return true;
    }

    void AnotarUltima(string cual)
    {
        Locales.ultima = cual;
        EscribirLocales();
    }

    /// <summary>Write the local saves now; false, with an error line, when the disk refuses.</summary>
    public bool EscribirLocales()
    {
        string? ruta = RutaLocales;
        if (ruta == null || locales == null) return true;
        try
        {
            AtomicFile.Write(ruta, Encoding.UTF8.GetBytes(JsonRecord.ToJson(locales)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"No se pudieron guardar las partidas locales en {ruta}: {e.Message}");
            return false;
        }
    }

    // A file that does not read is set aside whole and the game starts without local saves.
    static PartidasLocales LeerLocales()
    {
        string? ruta = RutaLocales;
        if (ruta == null || !File.Exists(ruta)) return new PartidasLocales();
        try
        {
            var l = JsonRecord.FromJson<PartidasLocales>(File.ReadAllText(ruta, Encoding.UTF8));
            l.rapida ??= new Partida();
            l.automatica ??= new Partida();
            l.ultima ??= "";
            return l;
        }
        catch (Exception e) when (e is JsonRecordException or IOException or UnauthorizedAccessException)
        {
            string aparte;
            try { aparte = AtomicFile.MoveAside(ruta, DateTime.UtcNow); }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { aparte = "(no se pudo apartar: " + x.Message + ")"; }
            Log.Error($"Partidas locales ilegibles en {ruta} ({e.Message}); se apartan en {aparte}");
            return new PartidasLocales();
        }
    }
}
