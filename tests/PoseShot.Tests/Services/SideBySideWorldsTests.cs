/*
 * Runs two headless worlds alternately in one process and checks that the static services follow
 * whichever world stepped last. Start gives each world its own folder, encryption key, ad settings
 * and log. The test saves different data under the same name in both, returns to the first world
 * to see its state intact, then decrypts both files directly to prove where each save went and
 * with which key.
 */
using System.Buffers.Binary;
using System.Text;
using PoseShot.Game.Persistence;
using PoseShot.Game.Services;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;
using PoseShot.Platform.Sdk;
using PoseShot.Tests.Persistence;

namespace PoseShot.Tests.Services;

/// <summary>Two worlds in one process share only the game's own static holders: each keeps its folder, settings, log and services.</summary>
[Collection("Serial")]
public sealed class SideBySideWorldsTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("poseshot-worlds-").FullName;

    public void Dispose()
    {
        // The cache is static and would otherwise carry user data into the next test.
        UserDataManager._userDataCache = null;
        // A folder that can't be deleted yet must not fail a test that has passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    sealed record Run(HeadlessHost Host, MemoryLogSink Log, string DataDir, string Key) : IDisposable
    {
        public void Dispose() => Host.Dispose();
    }

    Run Start(string name, string key, string? adMode, string unit)
    {
        // Creates the inner data folder but keeps its parent as the world's folder: for "a" that
        // is <root>/a, with saves in <root>/a/data.
        var dir = Directory.CreateDirectory(Path.Combine(_root, name, "data")).Parent!.FullName;
        var log = new MemoryLogSink();
        var options = new WorldOptions { DataFolder = dir, Log = new Logger(log) };
        options.Settings[JsonDataManager.KeySetting] = key;
        options.Settings[AdManager.UnitIdSetting] = unit;
        // With null the setting stays absent, and the test expects such a world to report Normal.
        if (adMode is not null) options.Settings["Ads:Mode"] = adMode;
        return new Run(new HeadlessHost(options), log, dir, key);
    }

    [Fact]
    public void Two_worlds_stepped_in_turn_keep_their_own_data_folder_settings_log_and_sdk_state()
    {
        using var a = Start("a", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa1", "fail-load", "00000000000000aa");
        using var b = Start("b", "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb2", null, "00000000000000bb");

        // Each step makes its world the running one; the static services then act on that world alone.
        a.Host.RunFrame();
        AnalyticsSdk.Initialize();
        var sessionA = AnalyticsSdk.SessionId;
        var cloudA = CloudApp.DefaultInstance;
        JsonDataManager.SaveData(new UserData { playNum = 41 }, "userData");

        b.Host.RunFrame();
        // World a has already initialised analytics, so false here shows that the state belongs to
        // the running world.
        Assert.False(AnalyticsSdk.IsInitialized);
        AnalyticsSdk.Initialize();
        var cloudB = CloudApp.DefaultInstance;
        JsonDataManager.SaveData(new UserData { playNum = 7 }, "userData");
        Assert.Equal(AdNetworkMode.Normal, AdNetwork.Mode);
        Assert.Equal("00000000000000bb", AdManager.AD_UNIT_ID);

        // Stepping a makes it current again, so the checks below must see its values although b
        // was set up in between.
        a.Host.RunFrame();
        Assert.Equal(sessionA, AnalyticsSdk.SessionId);
        Assert.Same(cloudA, CloudApp.DefaultInstance);
        Assert.Equal(AdNetworkMode.FailLoad, AdNetwork.Mode);
        Assert.Equal("00000000000000aa", AdManager.AD_UNIT_ID);
        // World b has since saved 7 under the same name; 41 shows that it overwrote nothing here.
        Assert.Equal(41, JsonDataManager.LoadData<UserData>("userData").playNum);

        Assert.NotSame(cloudA, cloudB);
        Assert.Equal(a.DataDir, cloudA.DataFolder);
        Assert.Equal(b.DataDir, cloudB.DataFolder);
        // Each save is in its world's folder, encrypted with its world's key.
        Assert.Equal("{\"playNum\":41}", Decrypt(a));
        Assert.Equal("{\"playNum\":7}", Decrypt(b));
        foreach (var run in new[] { a, b })
        {
            // World a asks for its default app twice, yet the ready line may appear only once in
            // its log.
            Assert.Single(run.Log.Lines, l => l.Message == "cloud services: default app ready");
            Assert.Single(run.Log.Lines, l => l.Message.StartsWith("analytics: session", StringComparison.Ordinal));
        }
        Assert.Contains(a.Log.Lines, l => l.Message.Contains(sessionA!));
        Assert.DoesNotContain(b.Log.Lines, l => l.Message.Contains(sessionA!));
    }

    /// <summary>
    /// Reads the save without JsonDataManager, so the check doesn't lean on the code that wrote it.
    /// The layout is a four-byte little-endian IV length, the IV, a four-byte text length, then the
    /// cipher as Base64 text. With a 16-byte IV, the second length sits at offset 20 and the text
    /// starts at 24.
    /// </summary>
    static string Decrypt(Run run)
    {
        var file = File.ReadAllBytes(Path.Combine(run.DataDir, "data", "userData"));
        int ivLength = BinaryPrimitives.ReadInt32LittleEndian(file);
        var iv = file.AsSpan(4, ivLength).ToArray();
        int textLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4 + ivLength));
        var cipher = Convert.FromBase64String(Encoding.UTF8.GetString(file, 8 + ivLength, textLength));
        return Encoding.UTF8.GetString(ReferenceAes.DecryptCbcPkcs7(Encoding.UTF8.GetBytes(run.Key), iv, cipher));
    }
}
