using Orvane.Core.Nodes;

namespace Orvane.Core.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Something drawn in the node's rectangle; with <see cref="raycastTarget"/> it also catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    public bool raycastTarget = true;
}

/// <summary>A sprite (or a plain rectangle of colour when there is none).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>From 0 to 1; with <see cref="ImageType.Filled"/> only that part is drawn.</summary>
    public float fillAmount = 1f;
    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units for plain rectangles (panels, buttons).</summary>
    public float cornerRadius;
}

/// <summary>A picture drawn as it is, without sprite settings.</summary>
public sealed class RawImage : Graphic
{
    public Sprite? texture;
}

/// <summary>A text block with alignment and wrapping.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    public int fontSize = 36;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap = true;
    public float lineSpacing = 1f;
    /// <summary>Shrink the size (down to half) so the text fits its rectangle.</summary>
    public bool bestFit;
    /// <summary>Outline colour; transparent for none.</summary>
    public Color outline = Color.clear;
}

/// <summary>Multiplies the alpha of everything below it and can switch off pointer input for it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips what is below it to its rectangle (scroll views).</summary>
public sealed class RectMask : Component
{
}
