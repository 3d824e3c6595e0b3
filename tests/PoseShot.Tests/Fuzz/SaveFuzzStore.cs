using System.Text;
using PoseShot.Game.Persistence;
using PoseShot.Tests.Persistence;

namespace PoseShot.Tests.Fuzz;

/// <summary>The store over one temporary data folder; loads a file's bytes and says whether a fresh record came back.</summary>
sealed class SaveFuzzStore : StoreTestBase
{
    const string Failed = "読み込み失敗したため、新規作成 : ";
    const string Loaded = "読み込み完了 : ";

    public SaveFuzzStore() => Directory.CreateDirectory(RecordFolder);

    string File => RecordFolder + "/userData";

    public byte[] GoodFile()
    {
        JsonDataManager.SaveData(new UserData { playNum = 41 }, "userData");
        JsonDataManager.Flush();
        return System.IO.File.ReadAllBytes(File);
    }

    public static byte[] Encrypted(string json)
    {
        var (iv, b64) = JsonDataManager.EncryptAesBase64(json);
        return Layout(Encoding.UTF8.GetBytes(iv), Encoding.UTF8.GetBytes(b64));
    }

    /// <summary>True when the file was refused; asserts the refusal gave a reason and left the file untouched.</summary>
    public bool Load(byte[] content) => Load(content, out _);

    /// <summary>As <see cref="Load(byte[])"/>, also giving the counter that came back.</summary>
    public bool Load(byte[] content, out int playNum)
    {
        System.IO.File.WriteAllBytes(File, content);
        LogSink.Clear();
        var record = JsonDataManager.LoadData<UserData>("userData");
        playNum = record.playNum;
        Assert.Equal(content, System.IO.File.ReadAllBytes(File));
        var info = InfoLines();
        if (info.Contains(Loaded + File + " (loaded)")) return false;
        Assert.Equal([Failed + File + " (cannot be read: a new record is used)"], info);
        Assert.Equal(0, record.playNum);
        var reason = Assert.Single(WarningLines());
        Assert.Contains("refused: ", reason);
        Assert.DoesNotContain("refused: ;", reason);
        return true;
    }
}
