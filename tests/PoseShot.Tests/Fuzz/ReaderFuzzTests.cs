/*
 * Feeds damaged copies of good files, and some made-up content, to the readers of saves, pose
 * texts, stage orders, timelines and whole scenes. Each test draws its damage from a CsCheck
 * generator, runs the reader, and sorts the outcome: a value that is checked, the reader's own
 * refusal, which is counted and checked, or any other exception, which fails the test through
 * Escape. FuzzBudget gives the number of cases and the seed, and its Report is reached only when
 * no case failed. Sampling stays on one thread because the cases of a test share files, worlds and
 * counters.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using CsCheck;
using PoseShot.Game.PoseData;
using PoseShot.Game.Stages;
using PoseShot.Platform.Animation;
using PoseShot.Platform.IO;
using PoseShot.Platform.Scenes;
using PoseShot.Tests.Persistence;

namespace PoseShot.Tests.Fuzz;

/// <summary>
/// Every reader of outside files, fed damaged copies of real files: only the reader's own refusal, naming the file
/// and the place, may come out; never another exception, never a half-used value. A few hundred cases each in the
/// ordinary run; set POSESHOT_FUZZ_CASES (for instance 100000) and filter on Category=Fuzz for a long run, and
/// POSESHOT_FUZZ_SHOW=1 to print the refusals of the scene run.
/// </summary>
[Collection("Serial")]
[Trait("Category", "Fuzz")]
public class ReaderFuzzTests
{
    static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>
    /// The stack trace goes into the text because the XunitException built from it carries no inner
    /// exception.
    /// </summary>
    static string Escape(string what, Exception e) => $"escape from {what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}";

    /// <summary>A refusal must name its file and a JSON place, on one line.</summary>
    static void AssertOwnRefusal(SceneFileException e, string what)
    {
        Assert.True(e.File.Length > 0, $"{what}: a refusal without a file: {e.Message}");
        // The path starts at the root, so a bare "$" is enough for a refusal of the document as a
        // whole.
        Assert.True(e.JsonPath.StartsWith('$'), $"{what}: a refusal without a JSON place: {e.Message}");
        Assert.False(e.Message.Contains('\n'), $"{what}: a refusal over several lines: {e.Message}");
    }

    [Fact]
    public void Save_files_damaged_in_any_way_load_as_a_fresh_record_with_a_reason_and_are_never_rewritten()
    {
        using var store = new SaveFuzzStore();
        var good = store.GoodFile();
        // OneOf picks among three sources: edits of the good file, texts encrypted so that they
        // get past decryption to the record reader, and loose bytes. Among the texts, 2147483648
        // is one more than the largest int, to try an overflow.
        var gen = Gen.OneOf(
            // Bytes of a good file changed, cut short or lengthened.
            Gen.Select(Gen.Int[0, 3], Gen.Int[0, 4096], Gen.Byte).Array[1, 4].Select(edits => EditBytes(good, edits)),
            // Random JSON-ish texts encrypted under the real key: the record reader's own faults.
            Gen.OneOf(Gen.Const("{\"playNum\":"), Gen.Const("{\"playNum\":\"7\"}"), Gen.Const("{\"playNum\":1e3}"), Gen.Const("[]"), Gen.Const("{\"playNum\":2147483648}"), Gen.String[Gen.Char["{}[]\":,0123456789playNum-e. "], 0, 30])
                .Select(SaveFuzzStore.Encrypted),
            // Anything at all.
            Gen.Byte.Array[0, 200]);
        var sw = Stopwatch.StartNew();
        long cases = FuzzBudget.Cases(400), refused = 0, damagedTaken = 0, takenAsZero = 0, takenAsOther = 0;
        gen.Sample(bytes =>
        {
            bool fresh;
            int playNum;
            try
            {
                // Load also asserts that the file is untouched and a reason was logged. A failure
                // of those asserts is caught below too and reported through Escape.
                fresh = store.Load(bytes, out playNum);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException(Escape("the save reader", e));
            }
            // Edits can cancel out, as when the same byte is flipped twice with the same value.
            // Bytes equal to the good file count as neither refused nor damaged.
            if (fresh) Interlocked.Increment(ref refused);
            else if (!bytes.AsSpan().SequenceEqual(good))
            {
                // A damaged file that still decodes to a record the game could have written (a digit of the counter changed).
                damagedTaken++;
                // The good file holds 41. With 5 damaged files taken, 1 as zero and 1 as another
                // number, the line printed at the end gives 3 with the counter unchanged.
                if (playNum == 0) takenAsZero++;
                else if (playNum != 41) takenAsOther++;
            }
        }, iter: cases, threads: 1, seed: FuzzBudget.Seed, print: b => Convert.ToHexString(b));
        FuzzBudget.Report("save", cases, sw.Elapsed, refused);
        Console.WriteLine($"fuzz save: {damagedTaken} changed files taken as a record the game could have written: {damagedTaken - takenAsZero - takenAsOther} with the counter unchanged, {takenAsOther} with another, {takenAsZero} with 0");
    }

    /// <summary>
    /// Edits run in order, each on the result of the one before, over a copy, so the good bytes
    /// serve every case.
    /// </summary>
    static byte[] EditBytes(byte[] good, (int Op, int At, byte Value)[] edits)
    {
        var b = good.ToList();
        foreach (var (op, at, value) in edits)
        {
            // The position wraps round the current length: 4096 in 100 bytes is index 96. An
            // earlier cut may have left nothing, and then the index is 0.
            int i = b.Count == 0 ? 0 : at % b.Count;
            switch (op)
            {
                // Setting the lowest bit keeps the mask from being zero, so the byte always
                // changes.
                case 0: if (b.Count > 0) b[i] ^= (byte)(value | 1); break;
                case 1: b.RemoveRange(i, b.Count - i); break;
                // Inserts one to nine copies: a position of 13 gives 1 + 13 % 9 = 5.
                case 2: b.InsertRange(i, Enumerable.Repeat(value, 1 + at % 9)); break;
                default:
                    // A length field set to an odd value.
                    var arr = b.ToArray();
                    // Writes four bytes at offset 0, or at 20 when the position is odd and the 24
                    // bytes this needs are there. Position 3 with value 2 writes 2 * -1 * 4 = -8.
                    // The largest size, 255 * 4097, is far inside an int.
                    if (arr.Length >= 4) BinaryPrimitives.WriteInt32LittleEndian(arr.AsSpan(at % 2 == 0 || arr.Length < 24 ? 0 : 20), value * (at % 3 == 0 ? -1 : 1) * (1 + at));
                    b = arr.ToList();
                    break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void Pose_texts_damaged_in_any_way_are_read_whole_or_refused_naming_the_line()
    {
        string[] good = File.ReadAllLines(Path.Combine(ShippedAssets, "Resources", "PoseData", "Stage1_PoseData.csv"));
        // 1e39 is beyond the largest float and 1e-50 rounds to zero. "1/2" and "//" contain the
        // separator, so putting one in place of a part also raises the number of parts in the
        // line.
        string[] tokens = ["abc", "1e", "1,5", "--1", "NaN", "Infinity", "-Infinity", "1e39", "", " 1 ", "+1", "0x10", "1e-50", "\u0663", "1/2", "//", "1e308", "∞", "1.5.5"];
        var gen = Gen.Select(Gen.Int[0, 4], Gen.Int[0, 40], Gen.Int[0, 2], Gen.Int[0, tokens.Length - 1], Gen.String[0, 12]).Array[1, 3];
        var sw = Stopwatch.StartNew();
        long cases = FuzzBudget.Cases(2000), refused = 0;
        gen.Sample(edits =>
        {
            var lines = good.ToList();
            foreach (var (op, line, part, token, text) in edits)
            {
                int at = lines.Count == 0 ? 0 : line % lines.Count;
                // An edit that needs a line falls to the default when none is left, and adds an
                // empty one.
                switch (op)
                {
                    case 0 when lines.Count > 0: lines.RemoveAt(at); break;
                    case 1: lines.Insert(at, text); break;
                    case 2 when lines.Count > 0:
                        // Split gives at least one part even for an empty line, so the remainder
                        // below never divides by zero.
                        var parts = lines[at].Split('/');
                        parts[part % parts.Length] = tokens[token];
                        lines[at] = string.Join('/', parts);
                        break;
                    case 3 when lines.Count > 0: lines[at] = text; break;
                    default: lines.Add(""); break;
                }
            }
            try
            {
                var v = PoseText.Read([.. lines], "Fuzz_PoseData.csv");
                Assert.Equal(PoseText.EntryCount, v.Length);
                Assert.All(v, e => Assert.True(float.IsFinite(e.X) && float.IsFinite(e.Y) && float.IsFinite(e.Z)));
            }
            catch (PoseTextException e)
            {
                Interlocked.Increment(ref refused);
                Assert.StartsWith("Fuzz_PoseData.csv: line ", e.Message);
                // Lines count from 1. The bound goes one past LineCount to leave room for a
                // refusal at the first line too many.
                Assert.InRange(e.Line, 1, PoseText.LineCount + 1);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                // The filter lets failed asserts from the try pass as they are, so only an
                // exception the reader should not have thrown is reported as an escape.
                throw new Xunit.Sdk.XunitException(Escape("the pose text reader", e));
            }
        }, iter: cases, threads: 1, seed: FuzzBudget.Seed);
        FuzzBudget.Report("pose text", cases, sw.Elapsed, refused);
    }

    [Fact]
    public void A_damaged_stage_order_is_read_with_every_entry_named_or_refused_naming_its_own_file()
    {
        using var shadow = new ShadowAssets();
        var original = File.ReadAllText(Path.Combine(ShippedAssets, "Resources", "Params", "StageOrderList.json"));
        var file = shadow.Put("Resources/Params/StageOrderList.json", original);
        var sw = Stopwatch.StartNew();
        long cases = FuzzBudget.Cases(1000), refused = 0;
        JsonMutation.Edits.Sample(edits =>
        {
            File.WriteAllText(file, JsonMutation.Apply(original, edits));
            // A new store for each case, so that none is answered with what an earlier one loaded
            // from the same path.
            var store = new AssetStore([shadow.Root]);
            try
            {
                var order = store.LoadData<StageOrderList>("Params/StageOrderList")!;
                Assert.All(order.stageNameList, e => Assert.False(string.IsNullOrWhiteSpace(e.stageName)));
            }
            catch (SceneFileException e)
            {
                Interlocked.Increment(ref refused);
                AssertOwnRefusal(e, "stage order");
                // Both sides are made full paths, so a difference in separators or in relative
                // form does not count.
                Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(e.File));
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                throw new Xunit.Sdk.XunitException(Escape("the stage order reader", e));
            }
        }, iter: cases, threads: 1, seed: FuzzBudget.Seed, print: JsonMutation.Describe);
        FuzzBudget.Report("stage order", cases, sw.Elapsed, refused);
    }

    [Fact]
    public void Damaged_timelines_are_read_with_finite_values_or_refused_naming_file_and_place()
    {
        // Sorted by ordinal, because the generator draws an index: a replayed seed must meet the
        // same file in the same place.
        var files = Directory.GetFiles(Path.Combine(ShippedAssets, "Timelines"), "*.timeline.json").Order(StringComparer.Ordinal).ToArray();
        var texts = files.Select(File.ReadAllText).ToArray();
        var sw = Stopwatch.StartNew();
        long cases = FuzzBudget.Cases(1000), refused = 0;
        Gen.Select(Gen.Int[0, files.Length - 1], JsonMutation.Edits).Sample((which, edits) =>
        {
            var text = JsonMutation.Apply(texts[which], edits);
            try
            {
                // The text is parsed from memory and the shipped file is never written. The path
                // is passed so that a refusal can name it.
                var asset = TimelineAsset.Parse(text, files[which]);
                Assert.True(double.IsFinite(asset.Duration) && asset.Duration >= 0);
            }
            catch (SceneFileException e)
            {
                Interlocked.Increment(ref refused);
                AssertOwnRefusal(e, "timeline");
                Assert.Equal(files[which], e.File);
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                throw new Xunit.Sdk.XunitException(Escape("the timeline reader", e));
            }
        }, iter: cases, threads: 1, seed: FuzzBudget.Seed, print: t => $"{Path.GetFileName(files[t.Item1])} {JsonMutation.Describe(t.Item2)}");
        FuzzBudget.Report("timeline", cases, sw.Elapsed, refused);
    }

    [Fact]
    public void Damaged_scenes_prefabs_and_timelines_load_and_play_or_are_refused_naming_file_and_place()
    {
        using var sandbox = new SceneSandbox();
        var sw = Stopwatch.StartNew();
        // Far fewer cases than the other tests, since each one loads a scene and plays frames.
        long cases = FuzzBudget.Cases(60), refused = 0;
        Gen.Select(Gen.Int[0, sandbox.Files.Count - 1], JsonMutation.Edits).Sample((which, edits) =>
        {
            // At most one of the two is set: an exception that came out of loading or playing, or
            // the message of a stage that could not load while the frames went on. Both null means
            // the damaged copy played.
            var (escape, refusal) = sandbox.Run(which, edits);
            if (escape is SceneFileException e)
            {
                Interlocked.Increment(ref refused);
                AssertOwnRefusal(e, sandbox.Files[which].Relative);
            }
            else if (escape is not null)
            {
                throw new Xunit.Sdk.XunitException(Escape($"{sandbox.Files[which].Relative} {JsonMutation.Describe(edits)}", escape));
            }
            else if (refusal is not null)
            {
                // A stage of the order that cannot load: the curtain's message names the file and the place.
                Interlocked.Increment(ref refused);
                if (Environment.GetEnvironmentVariable("POSESHOT_FUZZ_SHOW") == "1") Console.WriteLine("refused: " + refusal);
                Assert.False(refusal.Contains('\n'), refusal);
                // Three forms are accepted: a JSON file with its place, a pose text with its line,
                // or a message that starts by naming the stage.
                Assert.True(refusal.Contains(".json: $", StringComparison.Ordinal) || refusal.Contains("_PoseData.csv: line ", StringComparison.Ordinal)
                    || refusal.StartsWith("stage ", StringComparison.Ordinal), $"{sandbox.Files[which].Relative}: {refusal}");
            }
        }, iter: cases, threads: 1, seed: FuzzBudget.Seed, print: t => $"{sandbox.Files[t.Item1].Relative} {JsonMutation.Describe(t.Item2)}");
        FuzzBudget.Report("scene/prefab/timeline in play", cases, sw.Elapsed, refused);
    }
}
