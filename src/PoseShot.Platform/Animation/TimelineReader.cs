/*
 * Turns timeline JSON text into a TimelineAsset, or throws SceneFileException at the first fault.
 * Parse opens the document, checks the root, then hands each entry of "tracks" to the reader for
 * its type; these share the small checks at the end for keys, times, texts, vectors and limits. A
 * path such as $.tracks[2].keys[0].t is built up on the way down and passed to each check, so that
 * a fault can name its place. The readers copy values into plain arrays and strings, because the
 * JSON document is disposed when Parse returns. There is no shared mutable state: the static
 * fields are only read.
 */
using System.Text.Json;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Animation;

/// <summary>
/// Parses timeline JSON. Every fault names the file, the JSON path and what is wrong; nothing half-read is
/// returned. Node, component and method names are checked later, when a player binds the asset to its nodes.
/// </summary>
internal static class TimelineReader
{
    static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// The key sets compare names exactly, case included, so "Duration" is refused as an unknown
    /// key rather than ignored.
    /// </summary>
    static readonly HashSet<string> s_rootKeys = ["duration", "tracks"];
    static readonly HashSet<string> s_transformKeys = ["type", "node", "interpolation", "keys"];
    static readonly HashSet<string> s_keyKeys = ["t", "position", "rotation", "scale"];
    static readonly HashSet<string> s_activationKeys = ["type", "node", "ranges"];
    static readonly HashSet<string> s_signalKeys = ["type", "node", "component", "method", "time", "argument"];

    public static TimelineAsset Parse(string json, string file)
    {
        JsonDocument doc;
        // Only the JSON parser runs inside the try, so its JsonException gets the file name here,
        // while faults raised further down already carry their own path and pass through
        // untouched.
        try { doc = JsonDocument.Parse(json, s_options); }
        catch (JsonException e) { throw new SceneFileException(file, "$", $"invalid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, "$", "expected an object with \"duration\" and \"tracks\"");
            CheckKeys(root, s_rootKeys, file, "$");
            if (!root.TryGetProperty("duration", out var de)) throw new SceneFileException(file, "$.duration", "missing 'duration' (seconds)");
            // Read before the tracks because signal times are checked against it. Zero is
            // accepted.
            double duration = Time(de, file, "$.duration");

            var transforms = new List<TransformTrack>();
            var activations = new List<ActivationTrack>();
            var signals = new List<SignalTrack>();
            // "tracks" may be left out, which gives a timeline with a duration and no tracks.
            if (root.TryGetProperty("tracks", out var tracks))
            {
                if (tracks.ValueKind != JsonValueKind.Array) throw new SceneFileException(file, "$.tracks", "wrong value type: expected an array of tracks");
                int i = 0;
                foreach (var tr in tracks.EnumerateArray())
                {
                    string path = $"$.tracks[{i++}]";
                    if (tr.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, path, "expected a track object");
                    if (!tr.TryGetProperty("type", out var te)) throw new SceneFileException(file, path + ".type", "a track names its type: transform, activation or signal");
                    // The type is read before the other keys are checked, since each type allows a
                    // different set of them.
                    switch (String(te, file, path + ".type"))
                    {
                        case "transform": transforms.Add(ReadTransform(tr, file, path)); break;
                        case "activation": activations.Add(ReadActivation(tr, file, path)); break;
                        // Only signals are given the duration. Transform keys and activation
                        // ranges may lie beyond the end of the timeline without a fault.
                        case "signal": signals.Add(ReadSignal(tr, file, path, duration)); break;
                        case var other: throw new SceneFileException(file, path + ".type", $"unknown track type '{other}' (transform, activation or signal)");
                    }
                }
            }
            // Signals fire in time order; ties keep file order (a stable sort).
            var ordered = signals.OrderBy(s => s.Time).ToArray();
            // TimelineBinding.FireSignals walks this array with a cursor and stops at the first
            // signal later than the current time. With times left as 2 then 0.5, the signal at 0.5
            // would wait behind the one at 2.
            return new TimelineAsset(file, duration, transforms.ToArray(), activations.ToArray(), ordered);
        }
    }

    /// <summary>
    /// Splits the keys into separate position, rotation and scale channels, each with its own
    /// times. Keys at 0 with position and scale, then at 1 with position only, give position times
    /// [0, 1], scale times [0] and no rotation channel.
    /// </summary>
    static TransformTrack ReadTransform(JsonElement tr, string file, string path)
    {
        CheckKeys(tr, s_transformKeys, file, path);
        string node = NodePath(tr, file, path);
        var mode = Interpolation.Smooth;
        if (tr.TryGetProperty("interpolation", out var ie))
        {
            mode = String(ie, file, path + ".interpolation") switch
            {
                "step" => Interpolation.Step,
                "linear" => Interpolation.Linear,
                "smooth" => Interpolation.Smooth,
                var other => throw new SceneFileException(file, path + ".interpolation", $"unknown interpolation '{other}' (step, linear or smooth)"),
            };
        }
        // The kind is tested before the length because GetArrayLength throws on anything but an
        // array.
        if (!tr.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            throw new SceneFileException(file, path + ".keys", "a transform track needs an array of at least one key");

        var pt = new List<double>(); var pv = new List<Vec3>();
        var rt = new List<double>(); var rv = new List<Quat>();
        var st = new List<double>(); var sv = new List<Vec3>();
        // Starts below any valid time, so the first key passes the order check.
        double previous = double.NegativeInfinity;
        int k = 0;
        foreach (var key in keys.EnumerateArray())
        {
            string kp = $"{path}.keys[{k++}]";
            if (key.ValueKind != JsonValueKind.Object) throw new SceneFileException(file, kp, "expected a key object");
            CheckKeys(key, s_keyKeys, file, kp);
            if (!key.TryGetProperty("t", out var tEl)) throw new SceneFileException(file, kp + ".t", "a key needs its time 't' (seconds)");
            double t = Time(tEl, file, kp + ".t");
            // Equal times are allowed; only a step back is a fault. Each channel takes its times
            // from this one sequence, so its times never decrease either.
            if (t < previous) throw new SceneFileException(file, kp + ".t", $"keys must be in time order ({t} after {previous})");
            previous = t;
            bool any = false;
            if (key.TryGetProperty("position", out var p)) { pt.Add(t); pv.Add(Within(Vector(p, file, kp + ".position"), SceneLimits.MaxCoordinate, file, kp + ".position")); any = true; }
            if (key.TryGetProperty("rotation", out var r))
            {
                // The three angles need only be finite; unlike position and scale, they have no
                // limit. They are stored as a quaternion, the form in which the channel is
                // sampled.
                var e = Vector(r, file, kp + ".rotation");
                rt.Add(t);
                rv.Add(Euler.ToQuat(e));
                any = true;
            }
            if (key.TryGetProperty("scale", out var s))
            {
                st.Add(t);
                // Scale may be a single number or [x, y, z], and both forms meet the same limit.
                // Zero and negative values pass, as the limit applies to the absolute value.
                sv.Add(Within(s.ValueKind == JsonValueKind.Number ? new Vec3(Finite(s, file, kp + ".scale")) : Vector(s, file, kp + ".scale"), SceneLimits.MaxScale, file, kp + ".scale"));
                any = true;
            }
            if (!any) throw new SceneFileException(file, kp, "a key carries at least one of position, rotation, scale");
        }
        // A channel without keys is null, not empty: TimelineBinding.Evaluate skips a null channel
        // and so leaves that part of the node's pose alone.
        return new TransformTrack(node, mode,
            pt.Count > 0 ? new KeyChannel<Vec3>(pt.ToArray(), pv.ToArray()) : null,
            rt.Count > 0 ? new KeyChannel<Quat>(rt.ToArray(), rv.ToArray()) : null,
            st.Count > 0 ? new KeyChannel<Vec3>(st.ToArray(), sv.ToArray()) : null,
            path);
    }

    /// <summary>
    /// Checks each range on its own: they may overlap or come in any order, an empty list is
    /// accepted, and so is a range of zero length such as [1, 1].
    /// </summary>
    static ActivationTrack ReadActivation(JsonElement tr, string file, string path)
    {
        CheckKeys(tr, s_activationKeys, file, path);
        string node = NodePath(tr, file, path);
        if (!tr.TryGetProperty("ranges", out var ranges) || ranges.ValueKind != JsonValueKind.Array)
            throw new SceneFileException(file, path + ".ranges", "an activation track needs an array of [start, end] ranges");
        // Parallel arrays: starts[i] and ends[i] belong to the same range.
        var starts = new double[ranges.GetArrayLength()];
        var ends = new double[starts.Length];
        int i = 0;
        foreach (var r in ranges.EnumerateArray())
        {
            string rp = $"{path}.ranges[{i}]";
            if (r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != 2)
                throw new SceneFileException(file, rp, $"wrong value type: expected [start, end], found {Show(r)}");
            starts[i] = Time(r[0], file, rp + "[0]");
            ends[i] = Time(r[1], file, rp + "[1]");
            if (ends[i] < starts[i]) throw new SceneFileException(file, rp, $"a range ends before it starts ({starts[i]} to {ends[i]})");
            i++;
        }
        return new ActivationTrack(node, starts, ends, path);
    }

    static SignalTrack ReadSignal(JsonElement tr, string file, string path, double duration)
    {
        CheckKeys(tr, s_signalKeys, file, path);
        string node = NodePath(tr, file, path, required: false);
        if (!tr.TryGetProperty("component", out var ce)) throw new SceneFileException(file, path + ".component", "a signal names the component type to call");
        if (!tr.TryGetProperty("method", out var me)) throw new SceneFileException(file, path + ".method", "a signal names the operation to call");
        if (!tr.TryGetProperty("time", out var te)) throw new SceneFileException(file, path + ".time", "a signal needs its 'time' (seconds)");
        double time = Time(te, file, path + ".time");
        // A signal exactly at the end is accepted. The player clamps its time to the duration and
        // fires signals at or before it, so in a 5 s timeline a signal at 5 still fires on the
        // last step.
        if (time > duration) throw new SceneFileException(file, path + ".time", $"the signal at {time} s lies after the end of the timeline ({duration} s)");
        // Null means that no argument was given, and binding then looks for a method without
        // parameters. A JSON null is refused below, so the two can't be confused.
        object? argument = null;
        if (tr.TryGetProperty("argument", out var ae))
        {
            // Numbers are kept as double whatever the method takes; TimelineBinding.TryConvert
            // narrows them to float or int once the parameter type is known.
            argument = ae.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.String => ae.GetString(),
                JsonValueKind.Number when ae.TryGetDouble(out var d) && double.IsFinite(d) => d,
                _ => throw new SceneFileException(file, path + ".argument", $"wrong value type: expected true, false, a number or a text, found {Show(ae)}"),
            };
        }
        return new SignalTrack(node, String(ce, file, path + ".component"), String(me, file, path + ".method"), time, argument, path);
    }

    /// <summary>
    /// The node a track acts on, as a path under the player's root; "" names the root itself. A transform or
    /// activation track must say which, as one without would silently move the root; a signal defaults to the root.
    /// </summary>
    static string NodePath(JsonElement tr, string file, string path, bool required = true) =>
        tr.TryGetProperty("node", out var ne) ? String(ne, file, path + ".node")
            : required ? throw new SceneFileException(file, path + ".node", "a track names its node: a path under the player's root, or \"\" for the root itself")
            : "";

    /// <summary>
    /// The element must already be known to be an object, as EnumerateObject throws otherwise. A
    /// repeated key passes, and TryGetProperty then returns its last value.
    /// </summary>
    static void CheckKeys(JsonElement e, HashSet<string> allowed, string file, string path)
    {
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name)) throw new SceneFileException(file, $"{path}.{p.Name}", $"unknown key '{p.Name}'");
    }

    static double Time(JsonElement e, string file, string path)
    {
        // Comes first because TryGetDouble throws, rather than returning false, when the element
        // is not a number.
        if (e.ValueKind != JsonValueKind.Number) throw new SceneFileException(file, path, $"wrong value type: expected seconds as a number, found {Show(e)}");
        if (!e.TryGetDouble(out double t) || !double.IsFinite(t) || t < 0) throw new SceneFileException(file, path, $"a time is a finite number of seconds from 0 on, found {e.GetRawText()}");
        if (t > SceneLimits.MaxSeconds) throw new SceneFileException(file, path, $"a time is at most {SceneLimits.MaxSeconds} s, found {e.GetRawText()}");
        return t;
    }

    static string String(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new SceneFileException(file, path, $"wrong value type: expected a text, found {Show(e)}");

    static Vec3 Vector(JsonElement e, string file, string path)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            throw new SceneFileException(file, path, $"wrong value type: expected [x, y, z], found {Show(e)}");
        Span<float> a = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var x = e[i];
            if (x.ValueKind != JsonValueKind.Number) throw new SceneFileException(file, path, $"wrong value type: expected [x, y, z], found {Show(e)}");
            a[i] = Finite(x, file, $"{path}[{i}]");
        }
        return new Vec3(a[0], a[1], a[2]);
    }

    /// <summary>
    /// Expects finite components: a NaN would pass, since every comparison with it is false. The
    /// limit itself is accepted, and the message uses the invariant culture so that decimals look
    /// the same on every machine.
    /// </summary>
    static Vec3 Within(Vec3 v, float limit, string file, string path)
    {
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(v[i]) > limit)
                throw new SceneFileException(file, $"{path}[{i}]", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{v[i]} is outside the accepted range -{limit} to {limit}"));
        return v;
    }

    /// <summary>
    /// The range is that of float, not double: 1e39 is a valid JSON number but is refused here.
    /// Callers check first that the element is a number.
    /// </summary>
    static float Finite(JsonElement x, string file, string path) =>
        x.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw new SceneFileException(file, path, $"a number must be finite, found {x.GetRawText()}");

    /// <summary>
    /// Arrays and objects are only named, which keeps a large value out of the fault message;
    /// numbers, true, false and null appear as written.
    /// </summary>
    static string Show(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.GetRawText(),
    };
}
