using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.Stores;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Persistence;

/// <summary>
/// The one notice about the player's own data: a save that did not reach the disk, files from a newer version
/// of the game, a local account that could not be read. It shows its text in the game's language over every
/// screen for a few seconds (or until tapped) and writes it to the log and to the transcript, so that a run
/// without a window reports it too. A notice asked for before the panel exists waits for it.
/// </summary>
public sealed class AvisoDatos : Component
{
    public static AvisoDatos? instancia;

    /// <summary>The node that shows (the panel's box) and its text widget.</summary>
    public Node? caja;
    public Text? texto;

    /// <summary>Seconds the notice stays up.</summary>
    public float duracion = 6f;

    static (string Es, string En)? pendiente;

    /// <summary>The text shown now, in the language it was shown in; "" when no notice shows.</summary>
    public static string Actual { get; private set; } = "";

    protected override void OnCreate()
    {
        instancia = this;
        caja?.SetActive(false);
        if (pendiente is { } p)
        {
            pendiente = null;
            Poner(p.Es, p.En);
        }
    }

    protected override void OnDestroy()
    {
        if (instancia == this) instancia = null;
    }

    /// <summary>Show a notice with its Spanish and English texts (the game's language chooses).</summary>
    public static void Mostrar(string es, string en)
    {
        string elegido = AdministradorEngine.locale == "EN" ? en : es;
        Log.Error("Aviso: " + es);
        Transcripcion.Anotar("aviso: " + elegido);
        Actual = elegido;
        var a = instancia;
        if (a == null || a.IsDestroyed)
        {
            pendiente = (es, en);
            return;
        }
        a.Poner(es, en);
    }

    void Poner(string es, string en)
    {
        string elegido = AdministradorEngine.locale == "EN" ? en : es;
        Actual = elegido;
        if (texto != null) texto.text = elegido;
        caja?.SetActive(true);
        CancelInvoke();
        Invoke(Cerrar, duracion);
    }

    /// <summary>Hide the notice (its box's button, or the timer).</summary>
    public void Cerrar()
    {
        caja?.SetActive(false);
        Actual = "";
    }

    /// <summary>Forget a notice that no panel showed (tests, a new game scene).</summary>
    public static void Olvidar()
    {
        pendiente = null;
        Actual = "";
    }

    /// <summary>The notice for a save that did not reach the disk; the slot keeps what it had.</summary>
    public static void GuardadoFallido(WriteFault motivo)
    {
        switch (motivo)
        {
            case WriteFault.DiskFull:
                Mostrar("No se pudo guardar la partida: el disco está lleno. El espacio conserva su partida anterior.",
                    "The game could not be saved: the disk is full. The slot keeps its previous save.");
                break;
            case WriteFault.ReadOnly:
                Mostrar("No se pudo guardar la partida: la carpeta de datos no admite escritura. El espacio conserva su partida anterior.",
                    "The game could not be saved: the data folder cannot be written to. The slot keeps its previous save.");
                break;
            default:
                Mostrar("No se pudo guardar la partida: el disco rechazó la escritura. El espacio conserva su partida anterior.",
                    "The game could not be saved: the disk refused the write. The slot keeps its previous save.");
                break;
        }
    }

    /// <summary>The notice for a data file written by a newer version of the game, which is left as it is.</summary>
    public static void VersionMasNueva(string queEs, string what)
    {
        Mostrar($"{queEs} de este dispositivo son de una versión más nueva del juego; se dejan como están. Actualiza el juego para usarlas.",
            $"{what} on this device come from a newer version of the game; they are left as they are. Update the game to use them.");
    }
}
