using System.Globalization;
using System.Text;
using PoseShot.Platform;

namespace PoseShot;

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

    /// <summary>The first three numbers of an entry line; a line that does not start with three numbers is a format error.</summary>
    public static Vec3 ParseEntry(string line)
    {
        var parts = line.Split('/');
        if (parts.Length < 3) throw new FormatException($"a pose entry needs three numbers separated by \"/\": \"{line}\"");
        return new Vec3(Parse(parts[0]), Parse(parts[1]), Parse(parts[2]));
    }

    static float Parse(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Sets the <see cref="Player"/> nodes from lines 0 to 16, each node's position before its rotation.</summary>
    public static void Apply(string[] str)
    {
        Player.prefab!.Position = ParseEntry(str[0]);
        int line = 1;
        foreach (var n in Nodes())
        {
            n!.Position = ParseEntry(str[line++]);
            n.EulerAngles = ParseEntry(str[line++]);
        }
    }
}
