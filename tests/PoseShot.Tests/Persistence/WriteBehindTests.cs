using System.Diagnostics;
using System.Globalization;
using PoseShot.Game.Persistence;

namespace PoseShot.Tests.Persistence;

/// <summary>
/// The saves are written behind the frame: what a frame saved is on disk when the run ends, the newest of quick
/// saves wins, a failure is still reported, and the process's exit writes what is still waiting.
/// </summary>
[Collection("Serial")]
public class WriteBehindTests : StoreTestBase
{
    /// <summary>Whether the process started with <paramref name="signal"/> ignored (its SigIgn mask in /proc).</summary>
    static bool IgnoresSignal(int pid, int signal)
    {
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & (1UL << (signal - 1))) != 0;
    }

    int ReadCounter()
    {
        var (iv, base64) = Blocks(File.ReadAllBytes(RecordFolder + "/userData"));
        var json = JsonDataManager.DecryptAesBase64(base64, iv);
        return int.Parse(json["{\"playNum\":".Length..^1], CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData("on", true, false)]
    [InlineData("off\n", false, false)]
    [InlineData("of", true, true)]
    [InlineData("\u0000\u0000", true, true)]
    public void The_sound_switch_reads_on_or_off_and_says_when_it_holds_neither(string text, bool on, bool warned)
    {
        Directory.CreateDirectory(RecordFolder);
        File.WriteAllText(SoundPreference.FilePath, text);
        Assert.Equal(on, SoundPreference.Load());
        Assert.Equal(warned, WarningLines().Any(l => l.Contains(SoundPreference.FilePath) && l.Contains("neither on nor off")));
    }

    [Fact]
    public void Saves_made_while_an_older_one_is_written_leave_the_newest_and_never_an_older_after_it()
    {
        UserDataManager.LoadData();
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int opens = 0;
        JsonDataManager.OpenNewFile = path =>
        {
            if (Interlocked.Increment(ref opens) == 1)
            {
                entered.Set();
                release.Wait(TimeSpan.FromSeconds(10));
            }
            return _openNewFile(path);
        };

        UserDataManager.SetPlayLoopNum(1);
        UserDataManager.SaveData();
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the file writer never started the first save");
        UserDataManager.SetPlayLoopNum(2);
        UserDataManager.SaveData();
        UserDataManager.SetPlayLoopNum(3);
        UserDataManager.SaveData();
        release.Set();
        JsonDataManager.Flush();

        Assert.Equal(2, opens);
        Assert.Equal(3, ReadCounter());
        Assert.Empty(ErrorLines());
    }

    [Fact]
    public void A_progress_save_that_cannot_be_written_is_reported_and_leaves_the_previous_one()
    {
        StageProgress.Save(4);
        Assert.Equal(4, StageProgress.Load());
        // The next save's temporary file is made and then cannot be written, as on a full disk.
        JsonDataManager.OpenNewFile = path =>
        {
            new FileStream(path, FileMode.CreateNew).Dispose();
            throw new IOException("No space left on device");
        };
        StageProgress.Save(5);
        JsonDataManager.Flush();

        Assert.Contains(ErrorLines(), l => l.Contains("cannot keep the progress in") && l.Contains(StageProgress.FilePath));
        Assert.Equal(4, StageProgress.Load());
        // No empty temporary file is left behind.
        Assert.Equal([StageProgress.FilePath], Directory.GetFiles(RecordFolder).Select(f => f.Replace('\\', '/')).Where(f => !f.EndsWith("/userData")));
    }

    /// <summary>The child saves while the file writer is busy with another file, then its process ends as the row says.</summary>
    /// <summary>A way the child ends, as a row of the theory; skipped, saying why, where it cannot be brought about.</summary>
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
    sealed class ProcessEndAttribute : Xunit.Sdk.DataAttribute
    {
        readonly string _end;

        public ProcessEndAttribute(string end)
        {
            _end = end;
            if (end != "exit" && OperatingSystem.IsWindows()) Skip = "no POSIX signal can be sent to a process on Windows";
            // A background job of a non-interactive shell starts with Ctrl+C ignored, and the runtime rightly leaves
            // it so; children inherit that, so no SIGINT could reach the child either.
            else if (end == "interrupt" && IgnoresSignal(Environment.ProcessId, 2))
                Skip = "SIGINT is ignored in this process tree (started as a background job?): no interrupt can reach the child";
        }

        public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[_end]];
    }

    [Theory]
    [ProcessEnd("exit")]        // returning through the runtime's exit
    [ProcessEnd("terminate")]   // told to end by SIGTERM, as a desktop session's logout does
    [ProcessEnd("interrupt")]   // Ctrl+C in the terminal it was started from
    public async Task The_process_s_end_writes_the_saves_still_waiting(string end)
    {
        var psi = new ProcessStartInfo(DotnetHost.Path()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PoseShot.SaveLoop.dll"));
        psi.ArgumentList.Add(DataDir);
        psi.ArgumentList.Add(end == "exit" ? "--save-and-exit" : "--save-and-wait");
        psi.ArgumentList.Add("17");
        using var p = Process.Start(psi)!;
        // Read on the side: a child that never ends must fail the wait below, not block a read forever.
        var errorsRead = p.StandardError.ReadToEndAsync();
        try
        {
            if (end != "exit")
            {
                Assert.Equal("saved", p.StandardOutput.ReadLine());
                // The row is skipped when this process ignores SIGINT; the child must then be listening for it.
                if (end == "interrupt") Assert.False(IgnoresSignal(p.Id, 2), "the child ignores SIGINT though this process does not");
                using var kill = Process.Start("kill", [end == "terminate" ? "-TERM" : "-INT", p.Id.ToString(CultureInfo.InvariantCulture)]);
                kill.WaitForExit();
            }
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the child did not end");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        var errors = await errorsRead;
        if (end == "exit") Assert.True(p.ExitCode == 0, errors);

        Assert.Equal(17, ReadCounter());
        Assert.Equal("17", File.ReadAllText(RecordFolder + "/progress"));
    }
}
