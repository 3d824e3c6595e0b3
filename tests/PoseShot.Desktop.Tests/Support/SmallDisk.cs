using System.Diagnostics;

namespace PoseShot.Desktop.Tests;

/// <summary>
/// A tmpfs of a few hundred KiB mounted in a temporary folder: a disk that really fills. Mounting needs root (as in
/// CI); elsewhere <see cref="Mount"/> returns none and says why.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? Mount(int kib, out string whyNot)
    {
        whyNot = "";
        if (!OperatingSystem.IsLinux()) { whyNot = "a small tmpfs is mounted only on Linux"; return null; }
        if (Environment.UserName != "root") { whyNot = "mounting a small tmpfs needs root (CI runs as root)"; return null; }
        var path = Directory.CreateTempSubdirectory("poseshot-small-disk-").FullName;
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", path);
        if (code != 0)
        {
            Directory.Delete(path);
            whyNot = $"mount -t tmpfs failed: {err.Trim()}";
            return null;
        }
        return new SmallDisk(path);
    }

    /// <summary>Fills the disk until at most <paramref name="leaveBytes"/> are free.</summary>
    public void Fill(int leaveBytes)
    {
        var free = new DriveInfo(Path).AvailableFreeSpace;
        using var filler = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        long toWrite = Math.Max(0, free - leaveBytes);
        try
        {
            for (long n = 0; n < toWrite; n += block.Length) filler.Write(block, 0, (int)Math.Min(block.Length, toWrite - n));
            filler.Flush();
        }
        catch (IOException) { }
    }

    public void Dispose()
    {
        Run("umount", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    static (int Code, string Err) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, err);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}

/// <summary>A fact that needs a small disk that fills; skipped, saying why, where one cannot be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        using var probe = SmallDisk.Mount(64, out var whyNot);
        if (probe is null) Skip = whyNot;
    }
}
