/*
 * Starts from a damaged records file and makes three changes with a flush after each, to show that
 * only the first write moves the old file aside. StageRecords keeps its state in static memory, so
 * Forget is called around each test and again before the final checks.
 */
using PoseShot.Game.Persistence;
using PoseShot.Platform.IO;

namespace PoseShot.Tests.Persistence;

/// <summary>The records file beside the save: refused when damaged, moved aside once, then replaced in place.</summary>
[Collection("Serial")]
public sealed class StageRecordsFileTests : StoreTestBase
{
    public StageRecordsFileTests() => StageRecords.Forget();

    public override void Dispose()
    {
        StageRecords.Forget();
        base.Dispose();
    }

    [Fact]
    public void Saves_in_a_row_after_a_move_aside_keep_the_good_records_in_place()
    {
        Directory.CreateDirectory(RecordFolder);
        // Cut off before its closing brace, so it cannot be parsed as JSON.
        const string damaged = "{ \"stages\": 3 ";
        File.WriteAllText(StageRecords.FilePath, damaged);

        StageRecords.RecordReached(1);
        FileWriter.Flush();
        StageRecords.RecordClear("First", 2, 2);
        FileWriter.Flush();
        StageRecords.RecordClear("Second", 3, 3);
        FileWriter.Flush();

        var aside = Assert.Single(Directory.GetFiles(RecordFolder, StageRecords.FILE_NAME + ".unreadable-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Empty(ErrorLines());
        // Drops the records held in memory, so the values checked below have to come from the file
        // that the last write left.
        StageRecords.Forget();
        Assert.Equal(3, StageRecords.Reached);
        Assert.Equal((2, 1), (StageRecords.For("First").stars, StageRecords.For("First").clears));
        Assert.Equal(3, StageRecords.For("Second").stars);
    }
}
