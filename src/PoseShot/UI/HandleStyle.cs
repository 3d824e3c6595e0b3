using PoseShot.Game.Posing;
using PoseShot.Platform;
using PoseShot.Platform.Scenes;
using PoseShot.Platform.UI;

namespace PoseShot.Game.UI;

/// <summary>
/// How the six handles and their goal rings are told apart: a colour, a label on both the handle and its ring
/// (RH, LH, RF, LF, H, C) and, with colour assist, a shape (the feet square), dark outlines that part a handle from
/// any ground and thicker rings. The colours stay apart from one another, from the shot button and from the HUD's
/// panels under the three common colour-vision deficiencies as well as normal sight (the HUD tests measure it).
/// </summary>
public static class HandleStyle
{
    /// <summary>The handles in this order everywhere below.</summary>
    public static readonly ControllTarget[] Order =
        [ControllTarget.RightHand, ControllTarget.LeftHand, ControllTarget.RightLeg, ControllTarget.LeftLeg, ControllTarget.Head, ControllTarget.Center];

    public static readonly string[] Labels = ["RH", "LH", "RF", "LF", "H", "C"];

    /// <summary>Brick red, blue, amber, teal, lavender, yellow: right warm, left cool, lightness apart where hue is lost.</summary>
    public static readonly string[] DefaultHex = ["#9D2D2F", "#3547D5", "#BF7E21", "#0DAB95", "#A28CFF", "#FFD500"];

    /// <summary>The shot button's face: white, which no handle comes near in any of the views.</summary>
    public const string ShotButtonHex = "#FFFFFF";

    /// <summary>Goal rings are drawn a little see-through so the stage shows through them.</summary>
    const float RingAlpha = 0.9f;

    public static ColorRGBA Colour(int i) => Parse(DefaultHex[i]);

    static ColorRGBA Parse(string hex) => ColorRGBA.TryParseHex(hex, out var c) ? c : ColorRGBA.White;

    /// <summary>Colours, labels and shapes for the handles and rings, in <see cref="Order"/>.</summary>
    public static void Apply(IReadOnlyList<ScreenRect?> handles, IReadOnlyList<ScreenRect?> goals, bool assist)
    {
        for (int i = 0; i < Order.Length; i++)
        {
            var colour = Colour(i);
            bool foot = Order[i] is ControllTarget.RightLeg or ControllTarget.LeftLeg;
            if (i < handles.Count && handles[i] is { } h)
            {
                var face = FaceOf(h.Node);
                if (face.GetComponent<UIImage>() is { } img)
                {
                    img.color = colour;
                    img.shape = assist && foot ? UIShape.RoundedRect : UIShape.Circle;
                    if (img.shape == UIShape.RoundedRect) img.thickness = 12f;
                    img.outline = assist ? new ColorRGBA(0.05f, 0.07f, 0.1f, 1f) : ColorRGBA.White;
                }
                SetLabel(face, Labels[i], assist);
            }
            if (i < goals.Count && goals[i] is { } g)
            {
                if (g.Node.GetComponent<UIImage>() is { } ring)
                {
                    ring.color = new ColorRGBA(colour.r, colour.g, colour.b, RingAlpha);
                    ring.thickness = assist ? 20f : 14f;
                    ring.outline = new ColorRGBA(0f, 0f, 0f, assist ? 0.85f : 0.5f);
                }
                SetLabel(g.Node, Labels[i], assist);
            }
        }
    }

    /// <summary>What draws a handle: the child with its disc (the node itself when it has the disc).</summary>
    public static SceneNode FaceOf(SceneNode handle)
    {
        if (handle.GetComponent<UIImage>() is not null) return handle;
        // Indexed: a foreach over the read-only list boxes its enumerator, and posing frames ask for faces.
        var children = handle.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GetComponent<UIImage>() is not null) return children[i];
        return handle;
    }

    static void SetLabel(SceneNode owner, string text, bool assist)
    {
        var children = owner.Children;
        for (int c = 0; c < children.Count; c++)
        {
            if (children[c].GetComponent<UIText>() is not { } label) continue;
            label.text = text;
            label.outlineColor = new ColorRGBA(0f, 0f, 0f, assist ? 0.9f : 0.5f);
            return;
        }
    }
}
