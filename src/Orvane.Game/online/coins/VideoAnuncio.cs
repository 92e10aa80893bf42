using System.Globalization;
using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Online;

/// <summary>
/// The overlay of the local rewarded video: the picture with a moving glint, a progress bar, the countdown
/// to the reward and a close button. The service tells it how far the video is; it only draws that.
/// </summary>
public sealed class VideoAnuncio : Component
{
    public Text? cuenta;
    public Image? barra;
    /// <summary>Slides across the picture while the video plays.</summary>
    public Node? destello;
    /// <summary>Shown once the video has been seen to the end.</summary>
    public Node? fin;
    /// <summary>Distance the glint travels, in canvas units.</summary>
    public float recorrido = 1100f;

    /// <summary>The close button was pressed.</summary>
    public event Action? Cerrado;

    int ultimoSegundo = -1;
    bool ultimoFin;

    /// <summary>Bound to the close button.</summary>
    public void Cerrar() => Cerrado?.Invoke();

    /// <summary>Draw the video <paramref name="visto"/> seconds into <paramref name="duracion"/>.</summary>
    public void Pintar(float visto, float duracion)
    {
        float fraccion = duracion <= 0 ? 1f : Math.Clamp(visto / duracion, 0f, 1f);
        bool terminado = fraccion >= 1f;
        if (barra != null) barra.fillAmount = fraccion;
        if (destello != null)
        {
            var p = destello.Rect.AnchoredPosition;
            destello.Rect.AnchoredPosition = new System.Numerics.Vector2(-recorrido / 2 + recorrido * fraccion, p.Y);
        }
        int segundos = (int)MathF.Ceiling(Math.Max(0f, duracion - visto));
        if (segundos != ultimoSegundo || terminado != ultimoFin || ultimoSegundo < 0)
        {
            ultimoSegundo = segundos;
            ultimoFin = terminado;
            if (cuenta != null) cuenta.text = TextoCuenta(segundos, terminado, AdministradorEngine.locale);
            fin?.SetActive(terminado);
        }
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }

    /// <summary>The countdown line in the language of the game.</summary>
    public static string TextoCuenta(int segundos, bool terminado, string locale)
    {
        string n = segundos.ToString(CultureInfo.InvariantCulture);
        if (locale == "EN") return terminado ? "Reward earned: close the video" : $"Reward in {n} s";
        return terminado ? "Recompensa conseguida: cierra el video" : $"Recompensa en {n} s";
    }
}
