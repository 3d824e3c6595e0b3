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
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: PoseShot.SaveLoop DATA_DIR");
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
}
