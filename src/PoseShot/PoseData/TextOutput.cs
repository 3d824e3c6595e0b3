using System.Text;
using PoseShot.Platform.IO;
using PoseShot.Platform.Scenes;

namespace PoseShot.Game.PoseData;

/// <summary>Saves pose files into the project's resource folder and loads pose texts as resources.</summary>
public sealed class TextOutput : Component
{
    public const string FOLDER_NAME = "PoseData/";
    public const string SAVE_FOLDER = "./Assets/Resources/PoseData/";

    /// <summary>
    /// Writes <paramref name="data"/> as the pose file <paramref name="path"/>: each "\n"-separated piece followed by a
    /// line end, then one more. Fails with an I/O error, writing nothing, when the folder does not exist. Returns
    /// the file written, relative to the working directory.
    /// </summary>
    public string SaveData(string path, string data)
    {
        var pieces = data.Split('\n');
        var file = SAVE_FOLDER + path + ".csv";
        var text = new StringBuilder();
        foreach (var p in pieces) text.Append(p).Append(Environment.NewLine);
        text.Append(Environment.NewLine);
        // Replaced whole through a fresh temporary file: a reader never sees half a pose, and a link there is not followed.
        SafeFile.Replace(file, new UTF8Encoding(false).GetBytes(text.ToString()), createFolder: false);
        return file.StartsWith("./", StringComparison.Ordinal) ? file[2..] : file;
    }

    /// <summary>The lines of the text resource "PoseData/" + <paramref name="path"/>; none when there is no such resource.</summary>
    public string[] LoadData(string? path) => LoadData(path, out _);

    /// <summary>As <see cref="LoadData(string?)"/>, also giving the file it was read from; none when there is no such resource.</summary>
    public string[] LoadData(string? path, out string? file)
    {
        file = null;
        if (path is null) return [];
        var res = World.Assets.LoadText(FOLDER_NAME + path);
        if (res is null) return [];
        file = res.File ?? FOLDER_NAME + path;
        var lines = new List<string>();
        using var r = new StringReader(res.Text);
        while (r.ReadLine() is { } line) lines.Add(line);
        return lines.ToArray();
    }
}
