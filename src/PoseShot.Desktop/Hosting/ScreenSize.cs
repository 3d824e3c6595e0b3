/*
 * Converts a window size to and from text; TryParse admits only sides from Min to Max, a range the
 * constructor itself does not check.
 */
using System.Globalization;

namespace PoseShot.Desktop.Hosting;

/// <summary>A screen size in pixels, written "WxH" on the command line.</summary>
public readonly record struct ScreenSize(int Width, int Height)
{
    /// <summary>A phone screen at half size.</summary>
    public static ScreenSize Default => new(540, 960);

    public const int Min = 16;
    public const int Max = 8192;

    public static bool TryParse(string? text, out ScreenSize size)
    {
        size = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int x = text.IndexOfAny(['x', 'X']);
        // Both sides need text: "x960" gives x = 0 and "540x" gives x = Length - 1.
        if (x <= 0 || x == text.Length - 1) return false;
        // NumberStyles.None takes digits only, so "540 x 960" and "-540x960" fail.
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w is < Min or > Max || h is < Min or > Max) return false;
        size = new ScreenSize(w, h);
        return true;
    }

    /// <summary>
    /// TryParse reads this form back for any size within range.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
