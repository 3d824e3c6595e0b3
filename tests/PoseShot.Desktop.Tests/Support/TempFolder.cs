namespace PoseShot.Desktop.Tests;

/// <summary>A fresh folder under the system temp folder, deleted when disposed (kept with POSESHOT_TEST_KEEP=1, to look at a failing run's screenshots).</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "poseshot-desktop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Writes a scene file where the child's asset store looks first: Assets/Scenes under the working directory.</summary>
    public string WriteScene(string name, string json)
    {
        string file = Combine("Assets", "Scenes", name + ".scene.json");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return file;
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("POSESHOT_TEST_KEEP") == "1") return;
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
