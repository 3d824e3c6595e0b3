/*
 * Damages a JSON text in a way that three integers fully decide, so a failing case can be printed
 * and replayed. Apply runs the edits one after another, each on the text the previous one left.
 * Operations 0 to 6 parse that text, list its places with Collect, change one and write the tree
 * back. The rest, and texts that do not parse or have no places, go to ApplyToText.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace PoseShot.Tests.Fuzz;

/// <summary>
/// One edit of a JSON file, as a careless author or a damaged disk would make it: a member or entry removed, set
/// to null or to a value of another kind, a number pushed out of range or made infinite, an entry duplicated, the
/// text cut short or a character changed. Applied to the parsed tree (or the text) by index, so a case is a few
/// integers that CsCheck generates and shrinks.
/// </summary>
public readonly record struct JsonMutation(int Op, int Target, int Choice)
{
    /// <summary>
    /// Gen draws Op from 0 to OpCount - 1, so a new operation needs this raised. Tree operations
    /// must stay below 7, where Apply hands over to the text edits.
    /// </summary>
    public const int OpCount = 9;

    /// <summary>
    /// CsCheck.Gen is written in full because this field hides the type's short name. The field
    /// must stay above Edits, since static fields are initialised in text order. No drawn value is
    /// negative, so the remainders taken later are valid indexes.
    /// </summary>
    public static readonly Gen<JsonMutation> Gen =
        CsCheck.Gen.Select(CsCheck.Gen.Int[0, OpCount - 1], CsCheck.Gen.Int[0, int.MaxValue], CsCheck.Gen.Int[0, 1000])
            .Select(t => new JsonMutation(t.Item1, t.Item2, t.Item3));

    /// <summary>One to three edits of one file.</summary>
    public static readonly Gen<JsonMutation[]> Edits = Gen.Array[1, 3];

    static readonly string[] s_strings = ["", "x", "#ghost", "#", "#root/Nowhere", "abc", "Stage1", "Humanoid", "null", "NaN", "-1", "Start", "#ghost:Stage"];
    /// <summary>
    /// 1e39 is finite as a double but not as a float; 2147483648 and -2147483649 lie just outside
    /// the int range.
    /// </summary>
    static readonly double[] s_numbers = [0, -1, 1, 2, 3.5, -0.0001, 1e6, 1e39, -1e39, 1e308, -1e308, 1e-45, 2147483648, -2147483649, 31, 32, 1000.5];
    static readonly string[] s_rawNumbers = ["1e999", "-1e999", "1e39", "123456789012345678901234567890"];
    const string RawMark = "\u0001raw";

    public override string ToString() => $"({Op},{Target},{Choice})";

    /// <summary>The text after every edit in turn; a text that no longer parses is edited as text.</summary>
    public static string Apply(string json, IEnumerable<JsonMutation> edits)
    {
        foreach (var e in edits) json = e.Apply(json);
        return json;
    }

    public string Apply(string json)
    {
        if (Op >= 7) return ApplyToText(json);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException)
        {
            return ApplyToText(json);
        }
        if (root is null) return json;
        var slots = new List<(JsonNode Parent, string? Key, int Index)>();
        Collect(root, slots);
        if (slots.Count == 0) return ApplyToText(json);
        // For {"a":[1,2]} the places are a, a[0] and a[1], so Target 7 gives 7 % 3 = 1 and picks
        // a[0].
        var (parent, key, index) = slots[Target % slots.Count];
        var raws = new List<string>();
        switch (Op)
        {
            case 0: Remove(parent, key, index); break;
            case 1: Set(parent, key, index, null); break;
            case 2: Set(parent, key, index, JsonValue.Create(s_strings[Choice % s_strings.Length])); break;
            case 3: Set(parent, key, index, JsonValue.Create(s_numbers[Choice % s_numbers.Length])); break;
            case 4:
                raws.Add(s_rawNumbers[Choice % s_rawNumbers.Length]);
                Set(parent, key, index, JsonValue.Create(RawMark + "0"));
                break;
            case 5:
                Set(parent, key, index, (Choice % 4) switch
                {
                    0 => JsonValue.Create(true),
                    1 => new JsonArray(),
                    2 => new JsonObject(),
                    _ => new JsonArray(JsonValue.Create(1), JsonValue.Create("x")),
                });
                break;
            case 6: Duplicate(parent, key, index); break;
        }
        var text = root.ToJsonString();
        // A double cannot carry 1e999, so the tree holds a marked string and the digits go in
        // here. The mark's control character is escaped on output, so the search text is encoded
        // too, and the quotes are replaced with it to leave a bare number.
        for (int i = 0; i < raws.Count; i++) text = text.Replace($"\"{JsonEncodedText.Encode(RawMark + i)}\"", raws[i], StringComparison.Ordinal);
        return text;
    }

    string ApplyToText(string json)
    {
        if (json.Length == 0) return "{";
        // The position is below the length, so both slices are valid. A cut at 0 leaves an empty
        // text, which a following edit turns into "{".
        int at = Target % json.Length;
        return Op switch
        {
            7 => json[..at],
            _ => json[..at] + "{}[],:\"0-e.\\x\u00e9\0"[Choice % 15] + json[(at + 1)..],
        };
    }

    /// <summary>
    /// Lists a parent's place before those inside it. A null value gets a place but is not entered.
    /// </summary>
    static void Collect(JsonNode node, List<(JsonNode, string?, int)> slots)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o.ToArray())
                {
                    slots.Add((o, k, -1));
                    if (v is not null) Collect(v, slots);
                }
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                {
                    slots.Add((a, null, i));
                    if (a[i] is { } v) Collect(v, slots);
                }
                break;
        }
    }

    static void Remove(JsonNode parent, string? key, int index)
    {
        if (parent is JsonObject o) o.Remove(key!);
        else ((JsonArray)parent).RemoveAt(index);
    }

    static void Set(JsonNode parent, string? key, int index, JsonNode? value)
    {
        if (parent is JsonObject o) o[key!] = value;
        else ((JsonArray)parent)[index] = value;
    }

    /// <summary>
    /// Only array entries are copied, cloned because a node can have one parent. A numeric member
    /// is scaled instead: 2 becomes -2e20, and -1e300 is used if that overflows. Other members
    /// become an empty array.
    /// </summary>
    static void Duplicate(JsonNode parent, string? key, int index)
    {
        if (parent is JsonArray a) a.Insert(index, a[index]?.DeepClone());
        else if (parent is JsonObject o && o[key!] is JsonValue v && v.TryGetValue<double>(out var d))
            o[key!] = JsonValue.Create(double.IsFinite(-d * 1e20) ? -d * 1e20 : -1e300);
        else Set(parent, key, index, new JsonArray());
    }

    public static string Describe(IEnumerable<JsonMutation> edits) =>
        string.Join(" ", edits.Select(e => e.ToString()));
}
