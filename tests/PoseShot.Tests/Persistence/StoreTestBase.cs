/*
 * Gives each store test its own temporary folder and headless world, and puts process-wide state
 * back afterwards. The constructor builds the world and clears the static user data cache; Dispose
 * restores the static file openers, clears the cache again and removes the folder. Layout and
 * Blocks write and read the record's byte layout, and the line filters pick one level from the log
 * sink.
 */
using System.Buffers.Binary;
using System.Text;
using PoseShot.Game.Persistence;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Tests.Persistence;

/// <summary>A world with a temporary data folder, a log sink and clean settings for each store test.</summary>
public abstract class StoreTestBase : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("poseshot-store-").FullName;
    /// <summary>
    /// Read before a test body can replace the static opener, so Dispose can restore it and a
    /// replacement can call through to it.
    /// </summary>
    protected readonly Func<string, Stream> _openNewFile = JsonDataManager.OpenNewFile;
    protected readonly Func<string, Stream> _openExisting = JsonDataManager.OpenExistingFile;

    protected StoreTestBase(bool withDataFolder = true, bool createDataFolder = true)
    {
        DataDir = Path.Combine(_root, "app-data");
        if (createDataFolder) Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new WorldOptions { DataFolder = withDataFolder ? DataDir : null });
        UserDataManager._userDataCache = null;
        Host.World.Log.Add(LogSink);
    }

    protected HeadlessHost Host { get; }
    protected string DataDir { get; }
    protected string RecordFolder => DataDir + "/data";
    protected MemoryLogSink LogSink { get; } = new();

    public virtual void Dispose()
    {
        JsonDataManager.OpenNewFile = _openNewFile;
        JsonDataManager.OpenExistingFile = _openExisting;
        UserDataManager._userDataCache = null;
        Host.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>A file in the documented layout, built by hand.</summary>
    protected static byte[] Layout(byte[] iv, byte[] base64)
    {
        // Each block follows its own four-byte little-endian length: a 16-byte iv and 4 bytes of
        // text make 28 bytes, with the second length at offset 20 and the text at 24.
        var file = new byte[8 + iv.Length + base64.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, iv.Length);
        iv.CopyTo(file, 4);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4 + iv.Length), base64.Length);
        base64.CopyTo(file, 8 + iv.Length);
        return file;
    }

    protected static (string Iv, string Base64) Blocks(byte[] file)
    {
        int l1 = BinaryPrimitives.ReadInt32LittleEndian(file);
        int l2 = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4 + l1));
        return (Encoding.UTF8.GetString(file, 4, l1), Encoding.UTF8.GetString(file, 8 + l1, l2));
    }

    protected string[] InfoLines() => LogSink.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToArray();

    protected string[] WarningLines() => LogSink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    protected string[] ErrorLines() => LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
}
