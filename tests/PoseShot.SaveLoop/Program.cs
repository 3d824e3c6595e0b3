using System.Globalization;
using PoseShot.Game.Persistence;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.SaveLoop;

/// <summary>
/// <c>PoseShot.SaveLoop DATA_DIR</c>: loads the user record from the data folder as the game does at start, prints
/// "loaded N temps T failed F" (T: the store's temporary files left in the folder after the load, F: 1 when the
/// load was refused), then counts up and saves for ever, printing "saved N" after each save is written (flushed).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[1] is "--save-and-exit" or "--save-and-wait")
            return SaveAndEnd(args[0], int.Parse(args[2], CultureInfo.InvariantCulture), wait: args[1] == "--save-and-wait");
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: PoseShot.SaveLoop DATA_DIR [--save-and-exit N]");
            return 2;
        }
        var log = new MemoryLogSink();
        var options = new WorldOptions { DataFolder = args[0] };
        options.Log.Add(log);
        using var host = new HeadlessHost(options);
        UserDataManager.LoadData();
        int n = UserDataManager.GetPlayLoopNum();
        var folder = JsonDataManager.FOLDER_PATH;
        int temps = Directory.Exists(folder) ? Directory.GetFiles(folder, ".userData.*.tmp").Length : 0;
        int failed = log.Contains("読み込み失敗") ? 1 : 0;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"loaded {n} temps {temps} failed {failed}"));
        Console.Out.Flush();
        while (true)
        {
            UserDataManager.SetPlayLoopNum(++n);
            UserDataManager.SaveData();
            JsonDataManager.Flush();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {n}"));
            Console.Out.Flush();
        }
    }

    static int SaveAndEnd(string data, int n, bool wait)
    {
        var host = new HeadlessHost(new WorldOptions { DataFolder = data });
        UserDataManager.LoadData();
        using var busy = new ManualResetEventSlim();
        new PendingFile(Path.Combine(data, "busy"), PendingWrite.Replace, (_, _, _) =>
        {
            busy.Set();
            Thread.Sleep(300);
        }).Submit("x"u8);
        busy.Wait();
        UserDataManager.SetPlayLoopNum(n);
        UserDataManager.SaveData();
        StageProgress.Save(n);
        GC.KeepAlive(host);
        if (wait)
        {
            Console.Out.WriteLine("saved");
            Console.Out.Flush();
            Thread.Sleep(Timeout.Infinite);
        }
        Environment.Exit(0);
        return 0;
    }
}
