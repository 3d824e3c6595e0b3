using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Scenes;

namespace PoseShot.Platform.Animation;

/// <summary>How a transform track moves between two keys.</summary>
public enum Interpolation { Step, Linear, Smooth }

/// <summary>
/// The keys of one channel (position, rotation or scale) of a transform track, in time order. Before the first
/// key the first value holds, after the last key the last.
/// </summary>
public sealed class KeyChannel<T> where T : struct
{
    internal KeyChannel(double[] times, T[] values)
    {
        Times = times;
        Values = values;
    }

    public double[] Times { get; }
    public T[] Values { get; }

    /// <summary>The segment containing <paramref name="t"/>: the index of its first key and the raw fraction into it.</summary>
    internal void Locate(double t, out int index, out float fraction)
    {
        var times = Times;
        int last = times.Length - 1;
        if (t <= times[0]) { index = 0; fraction = 0f; return; }
        if (t >= times[last]) { index = last; fraction = 0f; return; }
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        double span = times[hi] - times[lo];
        index = lo;
        fraction = span > 0 ? (float)((t - times[lo]) / span) : 1f;
    }
}

/// <summary>Keyframes of a node's local position, rotation and scale; only channels that have keys are animated.</summary>
public sealed class TransformTrack
{
    internal TransformTrack(string node, Interpolation interpolation, KeyChannel<Vec3>? position, KeyChannel<Quat>? rotation, KeyChannel<Vec3>? scale, string jsonPath)
    {
        Node = node;
        Interpolation = interpolation;
        Position = position;
        Rotation = rotation;
        Scale = scale;
        JsonPath = jsonPath;
    }

    /// <summary>Path of names from the player's root node ("" is the root itself).</summary>
    public string Node { get; }
    public Interpolation Interpolation { get; }
    public KeyChannel<Vec3>? Position { get; }
    public KeyChannel<Quat>? Rotation { get; }
    public KeyChannel<Vec3>? Scale { get; }
    internal string JsonPath { get; }

    static float Shape(Interpolation mode, float u) => mode switch
    {
        Interpolation.Step => 0f,
        Interpolation.Linear => u,
        _ => u * u * (3f - 2f * u),
    };

    internal static Vec3 Sample(KeyChannel<Vec3> ch, Interpolation mode, double t)
    {
        ch.Locate(t, out int i, out float u);
        var v = ch.Values;
        if (u <= 0f || i + 1 >= v.Length) return v[i];
        return Vec3.Lerp(v[i], v[i + 1], Shape(mode, u));
    }

    internal static Quat Sample(KeyChannel<Quat> ch, Interpolation mode, double t)
    {
        ch.Locate(t, out int i, out float u);
        var v = ch.Values;
        if (u <= 0f || i + 1 >= v.Length) return v[i];
        return Quat.Slerp(v[i], v[i + 1], Shape(mode, u));
    }
}

/// <summary>A node that is active exactly within the track's time ranges (both ends included) and inactive outside them.</summary>
public sealed class ActivationTrack
{
    internal ActivationTrack(string node, double[] starts, double[] ends, string jsonPath)
    {
        Node = node;
        Starts = starts;
        Ends = ends;
        JsonPath = jsonPath;
    }

    public string Node { get; }
    public double[] Starts { get; }
    public double[] Ends { get; }
    internal string JsonPath { get; }

    public bool IsActiveAt(double t)
    {
        for (int i = 0; i < Starts.Length; i++)
            if (t >= Starts[i] && t <= Ends[i]) return true;
        return false;
    }
}

/// <summary>A call of a public operation of a component at an instant, once per pass of the timeline.</summary>
public sealed class SignalTrack
{
    internal SignalTrack(string node, string component, string method, double time, object? argument, string jsonPath)
    {
        Node = node;
        Component = component;
        Method = method;
        Time = time;
        Argument = argument;
        JsonPath = jsonPath;
    }

    public string Node { get; }
    /// <summary>The component's type name.</summary>
    public string Component { get; }
    public string Method { get; }
    public double Time { get; }
    /// <summary>The single argument passed to the operation (bool, float, int or string), or none for a parameterless one.</summary>
    public object? Argument { get; }
    internal string JsonPath { get; }
}

/// <summary>
/// A timeline asset (<c>Assets/Timelines/&lt;Name&gt;.timeline.json</c>): a duration in seconds and its tracks.
/// Immutable once read; players bind it to their own nodes.
/// </summary>
public sealed class TimelineAsset
{
    internal TimelineAsset(string file, double duration, TransformTrack[] transforms, ActivationTrack[] activations, SignalTrack[] signals)
    {
        File = file;
        Duration = duration;
        TransformTracks = transforms;
        ActivationTracks = activations;
        SignalTracks = signals;
    }

    /// <summary>The file it was read from (named in error messages).</summary>
    public string File { get; }
    public double Duration { get; }
    public IReadOnlyList<TransformTrack> TransformTracks { get; }
    public IReadOnlyList<ActivationTrack> ActivationTracks { get; }
    public IReadOnlyList<SignalTrack> SignalTracks { get; }

    /// <summary>Reads a timeline file; a bad file raises <see cref="SceneFileException"/>.</summary>
    public static TimelineAsset Load(string file)
    {
        string text;
        try { text = CappedFile.ReadAllText(file, CappedFile.SceneFileBytes); }
        catch (IOException e) { throw new SceneFileException(file, "$", $"cannot read: {e.Message}"); }
        return TimelineReader.Parse(text, file);
    }

    /// <summary>Reads timeline JSON; <paramref name="file"/> names the source in error messages.</summary>
    public static TimelineAsset Parse(string json, string file = "(timeline)") => TimelineReader.Parse(json, file);

    /// <summary>The timeline named <paramref name="name"/> under the world's asset roots.</summary>
    public static TimelineAsset Find(World world, string name)
    {
        var file = world.Assets.FindTimeline(name)
            ?? throw new SceneFileException(Path.Combine("Timelines", name + ".timeline.json"), "$", $"reference to nothing: no timeline asset named '{name}'");
        return Load(file);
    }
}
