namespace PoseShot.Tests.Fuzz;

/// <summary>A temporary asset root searched before the shipped one, so a file written there stands in for the shipped file.</summary>
sealed class ShadowAssets : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("poseshot-fuzz-").FullName;

    public string Root => Path.Combine(_dir, "assets");

    public string Put(string relative, string text)
    {
        var file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public string Folder(string name)
    {
        var d = Path.Combine(_dir, name);
        Directory.CreateDirectory(d);
        return d;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
