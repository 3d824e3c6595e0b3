using PoseShot.Platform;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// Builds the menus' canvas elements in code, in screen pixels (their layout follows the window's size, so it is
/// made again after a resize rather than authored): panels, texts, buttons, stars. Sizes of text are never below
/// <see cref="MinTextPixels"/>, so the menus stay legible in a small window.
/// </summary>
internal static class MenuKit
{
    public const float MinTextPixels = 13f;

    public static readonly ColorRGBA Backdrop = Hex("#101A2C");
    public static readonly ColorRGBA Panel = Hex("#1E2A38F2");
    public static readonly ColorRGBA Green = Hex("#2ECC71");
    public static readonly ColorRGBA Blue = Hex("#3A86FF");
    public static readonly ColorRGBA Purple = Hex("#8D6BD1");
    public static readonly ColorRGBA Red = Hex("#FF4B5C");
    public static readonly ColorRGBA Grey = Hex("#4A5568");
    public static readonly ColorRGBA Gold = Hex("#FFD23F");
    public static readonly ColorRGBA Dim = Hex("#8A94A6");
    public static readonly ColorRGBA Focus = Hex("#FFFFFF");

    public static ColorRGBA Hex(string text) => ColorRGBA.TryParseHex(text, out var c) ? c : ColorRGBA.White;

    public static SceneNode Node(SceneNode parent, string name, Vec2 centre, Vec2 size)
    {
        var node = parent.World.CreateNode(name, parent);
        node.Position = new Vec3(centre.X, centre.Y, 0f);
        node.AddComponent<ScreenRect>().size = size;
        return node;
    }

    public static UIImage Image(SceneNode parent, string name, Vec2 centre, Vec2 size, ColorRGBA color, UIShape shape = UIShape.RoundedRect, float corner = 12f)
    {
        var image = Node(parent, name, centre, size).AddComponent<UIImage>();
        image.color = color;
        image.shape = shape;
        image.thickness = corner;
        return image;
    }

    public static UIText Text(SceneNode parent, string name, string text, Vec2 centre, Vec2 size, float pixels, ColorRGBA color, bool bold = false)
    {
        var label = Node(parent, name, centre, size).AddComponent<UIText>();
        label.text = text;
        label.fontSize = MathF.Max(pixels, MinTextPixels);
        label.color = color;
        label.bold = bold;
        label.outlineColor = Hex("#00000080");
        label.outlineWidth = bold ? MathF.Max(1f, pixels / 24f) : 0f;
        return label;
    }

    /// <summary>A rounded button with a centred label; <paramref name="onClick"/> runs on its click.</summary>
    public static UIButton Button(SceneNode parent, string name, string label, Vec2 centre, Vec2 size, float pixels, ColorRGBA color, Action onClick)
    {
        var image = Image(parent, name, centre, size, color, UIShape.RoundedRect, MathF.Min(size.Y * 0.3f, 24f));
        image.outline = Hex("#00000055");
        Text(image.Node, "Label", label, centre, size, pixels, ColorRGBA.White, bold: true);
        var button = image.Node.AddComponent<UIButton>();
        button.Clicked += onClick;
        return button;
    }

    /// <summary>Three stars in a row, the first <paramref name="won"/> gold.</summary>
    public static void Stars(SceneNode parent, Vec2 centre, float size, int won)
    {
        for (int i = 0; i < 3; i++)
        {
            var star = Image(parent, "Star" + i, centre + new Vec2((i - 1) * size * 1.1f, 0f), new Vec2(size, size),
                i < won ? Gold : Hex("#FFFFFF30"), UIShape.Star);
            star.outline = i < won ? Hex("#8A6A00") : ColorRGBA.Clear;
        }
    }

    /// <summary>Marks the focused element (keyboard) with a white outline, the others with their own.</summary>
    public static void ShowFocus(IReadOnlyList<UIButton> buttons, int focused)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var image = buttons[i].Node.GetComponent<UIImage>();
            if (image is null) continue;
            image.outline = i == focused ? Focus : Hex("#00000055");
        }
    }
}
