using System.Globalization;
using System.Text;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.PoseData;

/// <summary>
/// The pose text: the world position of the rig's root, then the world position and Euler angles of eight body
/// nodes, one "x/y/z" line each, numbers in the general format with at most 7 significant digits.
/// </summary>
public static class PoseText
{
    public const int EntryCount = 17;

    /// <summary>The 17 vectors of the current pose of the <see cref="Player"/> nodes, in entry order.</summary>
    public static Vec3[] Capture()
    {
        var v = new Vec3[EntryCount];
        v[0] = Player.prefab!.Position;
        int i = 1;
        foreach (var n in Nodes())
        {
            v[i++] = n!.Position;
            v[i++] = n.EulerAngles;
        }
        return v;
    }

    static SceneNode?[] Nodes() => [Player.spine1, Player.spine2, Player.neck, Player.head, Player.lHand, Player.rHand, Player.lFoot, Player.rFoot];

    public static string Format(IReadOnlyList<Vec3> entries)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            sb.Append(Number(e.X)).Append('/').Append(Number(e.Y)).Append('/').Append(Number(e.Z));
            if (i < entries.Count - 1) sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string Number(float f) => f.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Lines of a well-formed loaded pose: the 17 entries and the empty line that ends the file.</summary>
    public const int LineCount = EntryCount + 1;

    /// <summary>The first three numbers of an entry line; a line that does not start with three finite numbers is a format error.</summary>
    public static Vec3 ParseEntry(string line) =>
        TryParseEntry(line, out var v, out var fault) ? v : throw new FormatException(fault);

    /// <summary>The first three numbers of an entry line, or why it has none: a piece missing, not a number, NaN or infinite.</summary>
    public static bool TryParseEntry(string line, out Vec3 value, out string fault)
    {
        value = default;
        var parts = line.Split('/');
        if (parts.Length < 3)
        {
            fault = $"a pose entry needs three numbers separated by \"/\", found \"{Shorten(line)}\"";
            return false;
        }
        Span<float> xyz = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[i]))
            {
                fault = $"{"xyz"[i]} is not a number: \"{Shorten(parts[i])}\"";
                return false;
            }
            if (!float.IsFinite(xyz[i]))
            {
                fault = $"{"xyz"[i]} must be a finite number, found \"{Shorten(parts[i])}\"";
                return false;
            }
        }
        value = new Vec3(xyz[0], xyz[1], xyz[2]);
        fault = "";
        return true;
    }

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// The 17 entries of a loaded pose, refusing anything but 18 lines whose last is empty and whose others each
    /// start with three finite numbers. <paramref name="file"/> names the source in the error.
    /// </summary>
    public static Vec3[] Read(string[] lines, string file)
    {
        if (lines.Length != LineCount)
        {
            // The first line that is missing, or the first one too many.
            int at = lines.Length < LineCount ? lines.Length + 1 : LineCount + 1;
            throw new PoseTextException(file, at,
                $"a pose file has {LineCount} lines (17 entries and an empty last line), this one has {lines.Length}");
        }
        if (lines[EntryCount].Trim().Length != 0)
            throw new PoseTextException(file, LineCount, "the last line of a pose file is empty");
        var v = new Vec3[EntryCount];
        for (int i = 0; i < EntryCount; i++)
        {
            if (!TryParseEntry(lines[i], out v[i], out var fault)) throw new PoseTextException(file, i + 1, fault);
            // The bound of every position a scene may give: a goal beyond it can never be reached.
            for (int c = 0; c < 3; c++)
                if (MathF.Abs(v[i][c]) > SceneLimits.MaxCoordinate)
                    throw new PoseTextException(file, i + 1, string.Create(CultureInfo.InvariantCulture,
                        $"{"xyz"[c]} is {v[i][c]}, outside the accepted range -{SceneLimits.MaxCoordinate} to {SceneLimits.MaxCoordinate}"));
        }
        return v;
    }

    /// <summary>
    /// Sets the <see cref="Player"/> nodes from lines 0 to 16, each node's position before its rotation. Every line
    /// is parsed first, so a bad line leaves every node where it was.
    /// </summary>
    public static void Apply(string[] str)
    {
        var v = new Vec3[EntryCount];
        for (int i = 0; i < EntryCount; i++) v[i] = ParseEntry(str[i]);
        Player.prefab!.Position = v[0];
        int line = 1;
        foreach (var n in Nodes())
        {
            n!.Position = v[line++];
            n.EulerAngles = v[line++];
        }
    }
}
