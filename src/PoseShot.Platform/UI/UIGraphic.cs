using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.UI;

/// <summary>A canvas element drawn in its node's <see cref="ScreenRect"/>.</summary>
public abstract class UIGraphic : Component
{
    public ColorRGBA color = ColorRGBA.White;
    ScreenRect? _rect;

    public ScreenRect rectTransform => _rect ??= Node.GetComponent<ScreenRect>() ?? Node.AddComponent<ScreenRect>();

    /// <summary>The alpha channel of <see cref="color"/>, for fades.</summary>
    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }
}

public enum UIShape { Rect, RoundedRect, Circle, Ring, Star, Sprite }

/// <summary>An image: a flat shape or a texture from Assets/Textures, filled left to right by <see cref="fillAmount"/>.</summary>
public sealed class UIImage : UIGraphic
{
    public UIShape shape = UIShape.Rect;
    /// <summary>Texture file under Assets/Textures for <see cref="UIShape.Sprite"/>.</summary>
    public string sprite = "";
    /// <summary>0 (empty) to 1 (full); values outside are drawn clamped.</summary>
    public float fillAmount = 1f;
    /// <summary>Ring thickness or corner roundness, in reference pixels.</summary>
    public float thickness = 8f;
    /// <summary>A darker outline drawn around the shape.</summary>
    public ColorRGBA outline = ColorRGBA.Clear;
    /// <summary>Children are drawn with their alpha multiplied by this image's: a fade of the image fades the group.</summary>
    public bool groupAlpha;
}

/// <summary>A line of text centred in its rect.</summary>
public sealed class UIText : UIGraphic
{
    public string text = "";
    public float fontSize = 40f;
    public bool bold;
    public ColorRGBA outlineColor = ColorRGBA.Clear;
    public float outlineWidth;
}
