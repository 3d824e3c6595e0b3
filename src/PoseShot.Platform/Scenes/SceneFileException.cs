using System.Text;

namespace PoseShot.Platform.Scenes;

/// <summary>
/// A scene, prefab or timeline file that cannot be used: which file, where in it, and what is wrong. The message
/// is one line: names taken from the file (a key, a value) have their control characters written as escapes.
/// </summary>
public sealed class SceneFileException(string file, string jsonPath, string fault)
    : Exception($"{file}: {OneLine(jsonPath)}: {OneLine(fault)}")
{
    public string File { get; } = file;
    public string JsonPath { get; } = OneLine(jsonPath);
    public string Fault { get; } = OneLine(fault);

    static string OneLine(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text) sb.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        return sb.ToString();
    }
}
