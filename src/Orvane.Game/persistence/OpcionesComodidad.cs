using Orvane.Core.Stores;

namespace Orvane.Game.Persistence;

/// <summary>
/// The player's reading comforts, kept in the preferences store beside the other options and read from it
/// whenever they are used (a store lookup is a dictionary lookup). Every default is the game's plain
/// behaviour: fast-forward skips everything, nothing stops at a choice, reading mode waits one second.
/// </summary>
public static class OpcionesComodidad
{
    public const string ClaveSaltarSoloLeido = "SALTAR_LEIDO";
    public const string ClavePararEnElecciones = "PARAR_ELECCION";
    public const string ClaveDemoraAuto = "AUTO_DEMORA";
    public const string ClaveDemoraPorCaracter = "AUTO_CARACTER";
    public const string ClaveEsperarVoz = "AUTO_VOZ";

    /// <summary>Reading mode's wait after a line, in seconds, when the player changed nothing.</summary>
    public const float DemoraPorDefecto = 1;
    public const float DemoraMaxima = 10;
    /// <summary>Most seconds per character of the line added to the wait.</summary>
    public const float PorCaracterMaximo = 0.1f;

    /// <summary>Fast-forward stops at the first line never seen before.</summary>
    public static bool SaltarSoloLeido
    {
        get => Prefs.GetInt(ClaveSaltarSoloLeido, 0) != 0;
        set => Prefs.SetInt(ClaveSaltarSoloLeido, value ? 1 : 0);
    }

    /// <summary>Fast-forward and reading mode end when a choice menu opens.</summary>
    public static bool PararEnElecciones
    {
        get => Prefs.GetInt(ClavePararEnElecciones, 0) != 0;
        set => Prefs.SetInt(ClavePararEnElecciones, value ? 1 : 0);
    }

    /// <summary>Seconds reading mode waits after a line is complete (0 to 10).</summary>
    public static float DemoraAuto
    {
        get => Acotar(Prefs.GetFloat(ClaveDemoraAuto, DemoraPorDefecto), DemoraMaxima, DemoraPorDefecto);
        set => Prefs.SetFloat(ClaveDemoraAuto, Acotar(value, DemoraMaxima, DemoraPorDefecto));
    }

    /// <summary>Seconds added to the wait for every character of the line, so long lines stay longer (0 to 0.1).</summary>
    public static float DemoraPorCaracter
    {
        get => Acotar(Prefs.GetFloat(ClaveDemoraPorCaracter, 0), PorCaracterMaximo, 0);
        set => Prefs.SetFloat(ClaveDemoraPorCaracter, Acotar(value, PorCaracterMaximo, 0));
    }

    /// <summary>Reading mode does not advance while the line's voice clip plays (the wait and the voice run together).</summary>
    public static bool EsperarVoz
    {
        get => Prefs.GetInt(ClaveEsperarVoz, 0) != 0;
        set => Prefs.SetInt(ClaveEsperarVoz, value ? 1 : 0);
    }

    /// <summary>Reading mode's wait for a line of <paramref name="caracteres"/> characters.</summary>
    public static float Demora(int caracteres) => DemoraAuto + DemoraPorCaracter * Math.Max(0, caracteres);

    // A stored value out of range (a hand-edited file) is brought back into it; one that is not a number is the default.
    static float Acotar(float v, float max, float porDefecto) => float.IsFinite(v) ? Math.Clamp(v, 0, max) : porDefecto;
}
