using Orvane.Core.Stores;

namespace Orvane.Game.Persistence;

/// <summary>
/// The accessibility options, kept in the preferences store: text size of the dialogue box and the backlog,
/// a high-contrast box, full screen and self-voicing. Every default is the game as it always looked.
/// </summary>
public static class OpcionesAccesibilidad
{
    public const string ClaveTamano = "TAMANO_TEXTO";
    public const string ClaveContraste = "ALTO_CONTRASTE";
    public const string ClavePantallaCompleta = "PANTALLA_COMPLETA";
    public const string ClaveAutovoz = "AUTOVOZ";

    /// <summary>The text sizes, as factors of the authored size: normal, large, largest.</summary>
    public static readonly float[] Factores = { 1f, 1.25f, 1.5f };

    /// <summary>0 normal, 1 large, 2 largest; a stored value out of range is normal.</summary>
    public static int Tamano
    {
        get
        {
            int t = Prefs.GetInt(ClaveTamano, 0);
            return t >= 0 && t < Factores.Length ? t : 0;
        }
        set => Prefs.SetInt(ClaveTamano, Math.Clamp(value, 0, Factores.Length - 1));
    }

    public static float Factor => Factores[Tamano];

    public static bool AltoContraste
    {
        get => Prefs.GetInt(ClaveContraste, 0) != 0;
        set => Prefs.SetInt(ClaveContraste, value ? 1 : 0);
    }

    public static bool PantallaCompleta
    {
        get => Prefs.GetInt(ClavePantallaCompleta, 0) != 0;
        set => Prefs.SetInt(ClavePantallaCompleta, value ? 1 : 0);
    }

    /// <summary>The game speaks each new line, the focused button and the choices of a menu.</summary>
    public static bool Autovoz
    {
        get => Prefs.GetInt(ClaveAutovoz, 0) != 0;
        set => Prefs.SetInt(ClaveAutovoz, value ? 1 : 0);
    }
}
