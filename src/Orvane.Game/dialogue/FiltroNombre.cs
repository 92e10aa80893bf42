using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Dialogue;

/// <summary>
/// On the player-name entry: letters of right-to-left scripts (Arabic, Hebrew and the like) are kept out
/// of the name, with a word of why in the game's language. The game draws text left to right without
/// joining letters, so such a name would show with its letters reversed and unjoined on every line.
/// </summary>
public sealed class FiltroNombre : Component
{
    /// <summary>Text widget that tells the player why a letter was refused (shown only then).</summary>
    public Text? aviso;

    public const string AvisoES = "El juego no puede mostrar bien las letras que se escriben de derecha a izquierda (árabe, hebreo...).";
    public const string AvisoEN = "The game cannot show letters written right to left (Arabic, Hebrew...) correctly.";

    protected override void OnEnable()
    {
        var campo = GetComponent<InputField>();
        if (campo != null) campo.acceptsCharacter = Aceptar;
        aviso?.Node.SetActive(false);
    }

    protected override void OnDisable()
    {
        var campo = GetComponent<InputField>();
        if (campo != null && campo.acceptsCharacter == Aceptar) campo.acceptsCharacter = null;
    }

    // The frame of the last refusal: letters accepted in the same frame (the rest of a paste) keep the word up.
    long rechazoEn = -1;

    bool Aceptar(string caracter)
    {
        bool dibujable = !DerechaAIzquierda(caracter);
        if (aviso == null) return dibujable;
        if (!dibujable)
        {
            rechazoEn = Time.frameCount;
            aviso.text = AdministradorEngine.locale == "EN" ? AvisoEN : AvisoES;
            aviso.Node.SetActive(true);
        }
        else if (rechazoEn != Time.frameCount) aviso.Node.SetActive(false);
        return dibujable;
    }

    /// <summary>Whether the text holds a letter, digit or mark of a right-to-left script.</summary>
    public static bool DerechaAIzquierda(string texto)
    {
        for (int i = 0; i < texto.Length; i++)
        {
            int cp = char.IsHighSurrogate(texto[i]) && i + 1 < texto.Length && char.IsLowSurrogate(texto[i + 1])
                ? char.ConvertToUtf32(texto[i], texto[++i]) : texto[i];
            if (Bloque(cp)) return true;
        }
        return false;
    }

    // The Unicode blocks of right-to-left scripts: Hebrew through Arabic Extended-A, the Hebrew and Arabic
    // presentation forms, and the historic and African right-to-left scripts of the supplementary planes
    // (Cypriot to Old Turkic, Hanifi Rohingya to Old Uyghur, Mende Kikakui, Adlam, the Arabic mathematical letters).
    static bool Bloque(int cp) =>
        cp is >= 0x0590 and <= 0x08FF
        or >= 0xFB1D and <= 0xFDFF
        or >= 0xFE70 and <= 0xFEFC
        or >= 0x10800 and <= 0x10FFF
        or >= 0x1E800 and <= 0x1EFFF;
}
