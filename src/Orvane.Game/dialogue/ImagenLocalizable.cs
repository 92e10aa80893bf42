using Orvane.Core.Frame;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Dialogue;

/// <summary>A picture with a Spanish and an English version (signs with writing on them).</summary>
public sealed class ImagenLocalizable : Component, ILocalizable
{
    public Sprite? ImgEn;
    public Sprite? ImgEs;

    /// <summary>Show the sprite of the current language; other codes leave the image as it is.</summary>
    public void Localizar()
    {
        var imagen = GetComponent<Image>();
        if (imagen == null) return;
        switch (AdministradorEngine.locale)
        {
            case "EN": imagen.sprite = ImgEn; break;
            case "ES": imagen.sprite = ImgEs; break;
            default: return;
        }
        if (GameHost.HasCurrent) GameHost.Current.Dirty = true;
    }
}
