/*
 * Checks the play counter through UserDataManager: a first load with no data folder, then set,
 * save, reload and recovery from a damaged record. The manager keeps its cache in static memory,
 * so the tests sit in the Serial collection, whose tests xUnit does not run in parallel, and the
 * base class empties that cache around each one. LoadData has to come before the counter is used.
 */
using PoseShot.Game.Persistence;

namespace PoseShot.Tests.Persistence;

[Collection("Serial")]
public class UserDataManagerTests() : StoreTestBase(createDataFolder: false)
{
    string RecordFile => RecordFolder + "/userData";

    [Fact]
    public void The_first_run_creates_the_data_folder_and_a_record_of_zero()
    {
        Assert.False(Directory.Exists(DataDir));
        UserDataManager.LoadData();
        Assert.Equal(0, UserDataManager.GetPlayLoopNum());
        Assert.True(File.Exists(RecordFile));
        Assert.Equal(["ファイルが存在しないため、新規作成 : " + RecordFile + " (no such file yet: a new record is made)"], InfoLines());
    }

    [Fact]
    public void Setting_the_counter_changes_memory_only_until_it_is_saved()
    {
        UserDataManager.LoadData();
        UserDataManager.SetPlayLoopNum(5);
        Assert.Equal(5, UserDataManager.GetPlayLoopNum());
        // Loading again replaces the unsaved 5 with the 0 on record.
        UserDataManager.LoadData();
        Assert.Equal(0, UserDataManager.GetPlayLoopNum());

        UserDataManager.SetPlayLoopNum(UserDataManager.GetPlayLoopNum() + 1);
        UserDataManager.SaveData();
        // With the cache gone, the 1 has to come from what was saved.
        UserDataManager._userDataCache = null;
        UserDataManager.LoadData();
        Assert.Equal(1, UserDataManager.GetPlayLoopNum());
    }

    [Fact]
    public void A_damaged_record_restarts_the_counter_and_the_next_save_writes_over_it()
    {
        Directory.CreateDirectory(RecordFolder);
        // The lengths 16 and 4 match their blocks, but # is not a Base64 character, so the fault
        // lies in the content and not in the layout.
        File.WriteAllBytes(RecordFile, [16, 0, 0, 0, .. "garbage-garbage!"u8.ToArray(), 4, 0, 0, 0, .. "####"u8.ToArray()]);
        UserDataManager.LoadData();
        Assert.Equal(0, UserDataManager.GetPlayLoopNum());
        UserDataManager.SetPlayLoopNum(1);
        UserDataManager.SaveData();
        UserDataManager.LoadData();
        Assert.Equal(1, UserDataManager.GetPlayLoopNum());
    }

    [Fact]
    public void Using_the_counter_before_loading_says_what_is_missing()
    {
        var e = Assert.Throws<InvalidOperationException>(() => UserDataManager.GetPlayLoopNum());
        Assert.Contains("LoadData", e.Message);
    }
}
