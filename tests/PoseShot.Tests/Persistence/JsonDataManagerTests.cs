/*
 * Checks the encrypted save store through its files and its log: a test saves with SaveData, waits
 * with Flush, then looks at the raw bytes, the record LoadData returns and the lines logged.
 * ReferenceAes serves as a second cipher, so a mistake shared by the store's own encrypt and
 * decrypt would still show. Read and write failures are produced by swapping the static
 * OpenExistingFile and OpenNewFile hooks for ones that throw, count or run out of room. The rule
 * behind many cases is that a failed load yields a fresh record and leaves the file alone, and the
 * next save moves that file aside before writing.
 */
using System.Text;
using PoseShot.Game.Persistence;

namespace PoseShot.Tests.Persistence;

/// <summary>
/// The tests change static state (the file hooks, the key setting, the captured log), so they share
/// one collection: xUnit does not run tests of the same collection in parallel.
/// </summary>
[Collection("Serial")]
public class JsonDataManagerTests : StoreTestBase
{
    /// <summary>
    /// These three prefixes are compared as whole strings with the path and an English remark
    /// behind them, so a changed character or space in the store's log text fails the tests.
    /// </summary>
    const string Loaded = "読み込み完了 : ";
    const string Failed = "読み込み失敗したため、新規作成 : ";
    const string Missing = "ファイルが存在しないため、新規作成 : ";
    /// <summary>
    /// Has the form the key setting demands, 32 lower-case letters and digits (10 digits and a to
    /// v), so it is accepted as a key and gives the 32 bytes AES-256 needs.
    /// </summary>
    const string OtherKey = "0123456789abcdefghijklmnopqrstuv";

    static readonly string Alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>
    /// Joined with a plain slash because the result is matched against logged paths character by
    /// character, and GetFullPath is expected to join with a slash too.
    /// </summary>
    string PathOf(string name) => RecordFolder + "/" + name;

    [Fact]
    public void Records_live_in_the_data_folder_s_data_subfolder_without_an_extension()
    {
        Assert.Equal(DataDir + "/data", JsonDataManager.FOLDER_PATH);
        Assert.Equal(DataDir + "/data/userData", JsonDataManager.GetFullPath("userData"));
    }

    [Fact]
    public void A_saved_record_loads_back_equal_and_logs_the_loaded_line()
    {
        // The folder must exist first: a plain SaveData into a missing folder is logged as failed
        // and writes nothing.
        Directory.CreateDirectory(RecordFolder);
        JsonDataManager.SaveData(new UserData { playNum = 41 }, "rec");
        JsonDataManager.Flush();
        var back = JsonDataManager.LoadData<UserData>("rec");
        Assert.Equal(41, back.playNum);
        // The comparison is with the whole list of info lines, so it also holds the save to
        // logging none of its own.
        Assert.Equal([Loaded + PathOf("rec") + " (loaded)"], InfoLines());
    }

    /// <summary>
    /// Equal records must not give equal files. A fresh IV for each save changes the first cipher
    /// block, and through CBC chaining whatever follows it.
    /// </summary>
    [Fact]
    public void Two_saves_of_one_record_differ_in_iv_and_ciphertext_and_both_ivs_are_16_alphabet_characters()
    {
        Directory.CreateDirectory(RecordFolder);
        JsonDataManager.SaveData(new UserData { playNum = 3 }, "a");
        JsonDataManager.Flush();
        var first = File.ReadAllBytes(PathOf("a"));
        JsonDataManager.SaveData(new UserData { playNum = 3 }, "a");
        JsonDataManager.Flush();
        var second = File.ReadAllBytes(PathOf("a"));

        // The file opens with the IV's length as a 32-bit integer, followed by the IV's own
        // characters; the Base64 block comes after.
        Assert.Equal(16, BitConverter.ToInt32(first, 0));
        Assert.Equal(16, BitConverter.ToInt32(second, 0));
        var (iv1, b1) = Blocks(first);
        var (iv2, b2) = Blocks(second);
        Assert.NotEqual(iv1, iv2);
        Assert.NotEqual(b1, b2);
        Assert.All(iv1 + iv2, c => Assert.Contains(c, Alphabet));
    }

    /// <summary>
    /// Worked for playNum 0: 13 bytes of JSON pad to one 16-byte block, which is 24 Base64
    /// characters, and 4 + 16 + 4 + 24 gives 48 bytes, the two fours being the length fields. For
    /// -1234 the 17 bytes need two blocks, so 44 characters and 68 bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 13, 48)]     // {"playNum":0}: one block, 24 Base64 characters
    [InlineData(-1234, 17, 68)]
    [InlineData(123, 15, 48)]
    [InlineData(1234, 16, 68)]  // exactly one block of text gains a whole block of padding
    public void File_size_follows_from_the_json_length(int playNum, int jsonBytes, int fileBytes)
    {
        Directory.CreateDirectory(RecordFolder);
        JsonDataManager.SaveData(new UserData { playNum = playNum }, "size");
        JsonDataManager.Flush();
        var file = File.ReadAllBytes(PathOf("size"));
        var (iv, base64) = Blocks(file);
        var json = JsonDataManager.DecryptAesBase64(base64, iv);
        Assert.Equal("{\"playNum\":" + playNum + "}", json);
        Assert.Equal(jsonBytes, Encoding.UTF8.GetByteCount(json));
        // PKCS#7 adds 1 to 16 bytes, never none, hence the + 1 after the integer division: 13 / 16
        // + 1 is one block, while 16 / 16 + 1 is two.
        Assert.Equal(16 * (jsonBytes / 16 + 1), Convert.FromBase64String(base64).Length);
        Assert.Equal(fileBytes, file.Length);
    }

    /// <summary>
    /// The 16 bytes of text fill one block, so padding adds a second and the ciphertext is 32
    /// bytes. DecryptAes keeps that length and leaves zeros where the padding was, so a caller must
    /// not take the buffer's length for the text's length.
    /// </summary>
    [Fact]
    public void Decrypt_returns_a_buffer_as_long_as_the_ciphertext_with_the_plaintext_first()
    {
        var (iv, dst) = JsonDataManager.EncryptAes(Encoding.UTF8.GetBytes("sixteen bytes!!!"));
        Assert.Equal(32, dst.Length);
        var plain = JsonDataManager.DecryptAes(dst, iv);
        Assert.Equal(32, plain.Length);
        Assert.Equal("sixteen bytes!!!", Encoding.UTF8.GetString(plain, 0, 16));
        Assert.All(plain[16..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Run once with the key setting left alone and once with a configured key. Checking both
    /// directions shows that the file format itself is plain AES-CBC with PKCS#7, not merely
    /// something the store can undo.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(OtherKey)]
    public void Files_agree_with_an_independent_aes_in_both_directions(string? configuredKey)
    {
        if (configuredKey is not null) Host.World.Settings.Set(JsonDataManager.KeySetting, configuredKey);
        // Read only after the setting is changed, so the reference cipher works with the key that
        // is then in force. The key's characters are used directly as bytes, with no derivation
        // step.
        var key = Encoding.UTF8.GetBytes(JsonDataManager.EncryptKey);
        Directory.CreateDirectory(RecordFolder);

        // The game's file, decrypted by the reference cipher.
        JsonDataManager.SaveData(new UserData { playNum = 5 }, "ours");
        JsonDataManager.Flush();
        var (iv, base64) = Blocks(File.ReadAllBytes(PathOf("ours")));
        var plain = ReferenceAes.DecryptCbcPkcs7(key, Encoding.UTF8.GetBytes(iv), Convert.FromBase64String(base64));
        Assert.Equal("{\"playNum\":5}", Encoding.UTF8.GetString(plain));

        // A file the reference cipher wrote, read by the game.
        var theirIv = Encoding.UTF8.GetBytes("Zx9Qw2Er7Ty4Ui1O");
        var cipher = ReferenceAes.EncryptCbcPkcs7(key, theirIv, Encoding.UTF8.GetBytes("{\"playNum\":271}"));
        // The ciphertext goes into the file as Base64 text, not as raw bytes, while the IV is
        // stored as it is.
        File.WriteAllBytes(PathOf("theirs"), Layout(theirIv, Encoding.UTF8.GetBytes(Convert.ToBase64String(cipher))));
        Assert.Equal(271, JsonDataManager.LoadData<UserData>("theirs").playNum);
    }

    /// <summary>
    /// Anchors the reference cipher to a known result. Without it, agreement between the store and
    /// ReferenceAes could mean that both make the same mistake.
    /// </summary>
    [Fact]
    public void The_reference_cipher_matches_the_published_aes_256_example()
    {
        var key = Convert.FromHexString("000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f");
        var plain = Convert.FromHexString("00112233445566778899aabbccddeeff");
        var cipher = ReferenceAes.EncryptBlock(key, plain);
        Assert.Equal("8ea2b7ca516745bfeafc49904b496089", Convert.ToHexStringLower(cipher));
        Assert.Equal(plain, ReferenceAes.DecryptBlock(key, cipher));
    }

    /// <summary>Each damaged file and a word of the reason its refusal must give.</summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "other key", "does not decrypt under the save key" },
        { "broken base64", "not valid Base64" },
        { "cut inside the base64", "ends inside the Base64 block" },
        { "iv of 8 bytes", "the IV is 8 bytes, not 16" },
        { "json that is not a record", "wrong type" },
        { "json null", "null" },
        { "json that is not json", "not JSON" },
        { "ciphertext of a partial block", "not whole 16-byte blocks" },
        { "cut inside the iv", "too short" },
        { "random bytes", "out of range" },
        { "empty", "too short" },
        { "negative length", "out of range" },
    };

    /// <summary>
    /// Builds the bytes for one row of DamagedFiles. Key and IV are fixed within a run and the
    /// encryption is done by ReferenceAes, so each kind is broken in its one intended way and fails
    /// at the stage its reason names.
    /// </summary>
    static byte[] Damaged(string kind)
    {
        var key = Encoding.UTF8.GetBytes(JsonDataManager.EncryptKey);
        var iv = Encoding.UTF8.GetBytes("abcdEFGH12345678");
        byte[] Encrypted(string json, byte[] k) =>
            Layout(iv, Encoding.UTF8.GetBytes(Convert.ToBase64String(ReferenceAes.EncryptCbcPkcs7(k, iv, Encoding.UTF8.GetBytes(json)))));
        var good = Encrypted("{\"playNum\":8}", key);
        switch (kind)
        {
            case "other key": return Encrypted("{\"playNum\":8}", Encoding.UTF8.GetBytes(OtherKey));
            // Sixteen characters, a length Base64 allows, so the refusal has to come from the
            // characters outside its alphabet.
            case "broken base64": return Layout(iv, "@@not*base64@@@@"u8.ToArray());
            // The Base64 text starts at byte 24 (4 + 16 + 4), so 30 bytes keep both length fields
            // and the IV but only 6 of the 24 characters announced.
            case "cut inside the base64": return good[..30];
            // The length field agrees with the shortened IV, so the layout itself is consistent
            // and only the check for 16 bytes can refuse it.
            case "iv of 8 bytes": return Layout(iv[..8], Encoding.UTF8.GetBytes(Convert.ToBase64String(ReferenceAes.EncryptCbcPkcs7(key, iv, "{}"u8.ToArray()))));
            case "json that is not a record": return Encrypted("[1,2,3]", key);
            case "json null": return Encrypted("null", key);
            case "json that is not json": return Encrypted("{playNum:", key);
            // Valid Base64, but its 20 characters decode to 15 bytes, one short of a cipher block,
            // so it must be refused before decryption.
            case "ciphertext of a partial block": return Layout(iv, "AAAAAAAAAAAAAAAAAAAA"u8.ToArray());
            // Keeps the 4-byte length and only 6 of the 16 IV bytes.
            case "cut inside the iv": return good[..10];
            case "random bytes":
                // Fixed seed; its first four bytes read as a length the file cannot hold.
                var bytes = new byte[64];
                new Random(20240611).NextBytes(bytes);
                return bytes;
            case "empty": return [];
            // Four 0xFF bytes read as a signed length of -1, which a check against the upper bound
            // alone would let through.
            case "negative length": return [0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3];
        }
        // A kind misspelt in the data rows fails here instead of passing as some other damage.
        throw new ArgumentException(kind);
    }

    /// <summary>
    /// Loading must not alter the file: the bytes are compared afterwards, and the move aside is
    /// left to the next save. The player gets a fresh record, with one info line, exactly one
    /// warning carrying path and reason, and no error.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_loads_as_a_fresh_record_with_its_reason_and_is_left_as_it_was(string kind, string reason)
    {
        Directory.CreateDirectory(RecordFolder);
        var content = Damaged(kind);
        File.WriteAllBytes(PathOf("userData"), content);

        var record = JsonDataManager.LoadData<UserData>("userData");

        Assert.Equal(0, record.playNum);
        Assert.Equal(content, File.ReadAllBytes(PathOf("userData")));
        Assert.Equal([Failed + PathOf("userData") + " (cannot be read: a new record is used)"], InfoLines());
        var why = Assert.Single(WarningLines());
        Assert.Contains(PathOf("userData"), why);
        Assert.Contains(reason, why);
        Assert.Empty(ErrorLines());
    }

    [Theory]
    [InlineData("other key")]
    [InlineData("empty")]
    [InlineData("read error")]
    public void The_first_save_after_a_failed_load_moves_the_old_file_aside_and_later_saves_replace_in_place(string kind)
    {
        Directory.CreateDirectory(RecordFolder);
        // For the read error the content hardly matters, since the hook below throws before a byte
        // is read; the file only has to be there so that it can be moved aside.
        var content = kind == "read error" ? Damaged("other key") : Damaged(kind);
        File.WriteAllBytes(PathOf("userData"), content);
        if (kind == "read error")
            JsonDataManager.OpenExistingFile = _ => throw new IOException("Input/output error");

        Assert.Equal(0, JsonDataManager.LoadData<UserData>("userData").playNum);
        JsonDataManager.SaveData(new UserData { playNum = 1 }, "userData");
        JsonDataManager.Flush();

        // The old file must survive under a new name with its bytes unchanged. The name ends in a
        // date and time stamp marked Z, and the warning gives both paths so that a player can find
        // it.
        var aside = Assert.Single(Directory.GetFiles(RecordFolder, "userData.unreadable-*"));
        Assert.Matches(@"^userData\.unreadable-\d{8}T\d{6}Z$", Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(WarningLines(), l => l.Contains(PathOf("userData")) && l.Contains(aside));

        // The failing hook has to go before the next load, or the newly written save would look
        // unreadable as well.
        JsonDataManager.OpenExistingFile = _openExisting;
        Assert.Equal(1, JsonDataManager.LoadData<UserData>("userData").playNum);
        JsonDataManager.SaveData(new UserData { playNum = 2 }, "userData");
        JsonDataManager.Flush();
        // Still one file aside after the second save: the successful load and the replaced file
        // leave nothing more to move.
        Assert.Single(Directory.GetFiles(RecordFolder, "userData.unreadable-*"));
        Assert.Equal(2, JsonDataManager.LoadData<UserData>("userData").playNum);
    }

    /// <summary>Only the unreadable file goes aside: saves after the first, with no load between, replace the good
    /// save in place.</summary>
    [Fact]
    public void Saves_in_a_row_after_a_move_aside_keep_the_good_save_in_place()
    {
        Directory.CreateDirectory(RecordFolder);
        var content = Damaged("other key");
        File.WriteAllBytes(PathOf("userData"), content);
        Assert.Equal(0, JsonDataManager.LoadData<UserData>("userData").playNum);

        // No load comes between these saves, so the first save itself must clear the mark the
        // failed load left. If it stayed set, the second pass would move the good record aside and
        // Single would fail or the aside content would differ.
        for (int n = 1; n <= 3; n++)
        {
            JsonDataManager.SaveData(new UserData { playNum = n }, "userData");
            JsonDataManager.Flush();
            var aside = Assert.Single(Directory.GetFiles(RecordFolder, "userData.unreadable-*"));
            Assert.Equal(content, File.ReadAllBytes(aside));
        }
        Assert.Single(WarningLines(), l => l.Contains("moved aside to", StringComparison.Ordinal));
        Assert.Equal(3, JsonDataManager.LoadData<UserData>("userData").playNum);
    }

    /// <summary>A read error that passes: once the file loads again, the next save replaces it in place.</summary>
    [Fact]
    public void A_save_that_reads_again_after_a_read_error_is_not_moved_aside()
    {
        Directory.CreateDirectory(RecordFolder);
        JsonDataManager.SaveData(new UserData { playNum = 5 }, "userData");
        JsonDataManager.Flush();
        JsonDataManager.OpenExistingFile = _ => throw new IOException("Input/output error");
        Assert.Equal(0, JsonDataManager.LoadData<UserData>("userData").playNum);
        JsonDataManager.OpenExistingFile = _openExisting;
        // This successful load is the step under test: it has to cancel the pending move aside
        // that the failed load set up, otherwise the save below would push a good file away.
        Assert.Equal(5, JsonDataManager.LoadData<UserData>("userData").playNum);

        JsonDataManager.SaveData(new UserData { playNum = 6 }, "userData");
        JsonDataManager.Flush();
        Assert.Empty(Directory.GetFiles(RecordFolder, "userData.unreadable-*"));
        Assert.Equal(6, JsonDataManager.LoadData<UserData>("userData").playNum);
    }

    [Fact]
    public void A_file_larger_than_a_record_may_be_is_refused_without_being_read_whole()
    {
        Directory.CreateDirectory(RecordFolder);
        // SetLength gives the file its 100 MiB without writing any content.
        using (var big = File.Create(PathOf("userData"))) big.SetLength(100L << 20);
        long read = 0;
        JsonDataManager.OpenExistingFile = path => new CountingStream(File.OpenRead(path), n => read += n);

        Assert.Equal(0, JsonDataManager.LoadData<UserData>("userData").playNum);

        Assert.Contains(WarningLines(), l => l.Contains("larger than the 65536 bytes"));
        // One byte past the limit is enough to know that a file is too large, so that is the most
        // a load may read. Zero is allowed as well, for a refusal made on the length alone.
        Assert.InRange(read, 0, JsonDataManager.MaxFileBytes + 1);
    }

    /// <summary>
    /// A leftover counts as the record's own only if it is named with a dot, the record's name,
    /// eight characters and .tmp. The three foreign names each miss one part: five characters
    /// instead of eight, another record's name, and no record name at all.
    /// </summary>
    [Fact]
    public void Temporary_files_left_by_an_interrupted_save_are_removed_at_the_first_load_and_others_are_kept()
    {
        Directory.CreateDirectory(RecordFolder);
        JsonDataManager.SaveData(new UserData { playNum = 6 }, "userData");
        JsonDataManager.Flush();
        string[] stale = [".userData.Ab3dE6gH.tmp", ".userData.00000000.tmp"];
        string[] foreign = [".userData.short.tmp", ".other.Ab3dE6gH.tmp", "notes.tmp"];
        foreach (var f in stale.Concat(foreign)) File.WriteAllText(PathOf(f), "x");

        Assert.Equal(6, JsonDataManager.LoadData<UserData>("userData").playNum);

        // Both sides are sorted because GetFiles promises no order.
        Assert.Equal(foreign.Append("userData").Order(StringComparer.Ordinal), Directory.GetFiles(RecordFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The new file would be 48 bytes long, so the budgets stop it before the first byte, inside
    /// the first length field, right after the IV (4 + 16), and one byte short of the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(20)]
    [InlineData(47)]
    public void A_save_that_fails_part_way_leaves_the_previous_file_readable(int bytesBeforeFailure)
    {
        Directory.CreateDirectory(RecordFolder);
        JsonDataManager.SaveData(new UserData { playNum = 3 }, "userData");
        JsonDataManager.Flush();
        var before = File.ReadAllBytes(PathOf("userData"));

        // Only the opening of new files is replaced, so the load at the end still goes through the
        // ordinary read path.
        JsonDataManager.OpenNewFile = path => new FailingStream(new FileStream(path, FileMode.CreateNew), bytesBeforeFailure);
        JsonDataManager.SaveData(new UserData { playNum = 9 }, "userData");
        JsonDataManager.Flush();

        Assert.Contains(ErrorLines(), l => l.Contains("save failed") && l.Contains(PathOf("userData")));
        Assert.Equal(before, File.ReadAllBytes(PathOf("userData")));
        // The listing shows that the half-written temporary file was removed too, not only that
        // the old save survived.
        Assert.Equal(["userData"], Directory.GetFiles(RecordFolder).Select(Path.GetFileName));
        Assert.Equal(3, JsonDataManager.LoadData<UserData>("userData").playNum);
    }

    [Fact]
    public void A_save_into_a_missing_folder_is_logged_and_the_game_goes_on()
    {
        // The folder is deliberately not created here. The failure has to end as a logged error,
        // since an exception from SaveData or Flush would fail the test.
        JsonDataManager.SaveData(new UserData { playNum = 1 }, "userData");
        JsonDataManager.Flush();
        Assert.Contains(ErrorLines(), l => l.Contains("save failed"));
        Assert.False(File.Exists(PathOf("userData")));
    }

    /// <summary>
    /// Unlike a plain save, a load that finds nothing also makes the missing folder, as the test
    /// creates none. No Flush follows, so the new file must be on disk by the time LoadData
    /// returns.
    /// </summary>
    [Fact]
    public void A_missing_file_is_created_with_a_fresh_record_and_the_missing_line()
    {
        var record = JsonDataManager.LoadData<UserData>("userData");
        Assert.Equal(0, record.playNum);
        Assert.Equal([Missing + PathOf("userData") + " (no such file yet: a new record is made)"], InfoLines());
        Assert.Equal(48, new FileInfo(PathOf("userData")).Length);
        Assert.Equal(0, JsonDataManager.LoadData<UserData>("userData").playNum);
    }

    /// <summary>
    /// One rule is broken per row: too few characters, upper case, 33 characters, a hyphen among
    /// 32, and no key at all.
    /// </summary>
    [Theory]
    [InlineData("tooshort")]
    [InlineData("JCOQH80COIKYGK8N2Q2G1K9RZ7BNWZN9")]
    [InlineData("jcoqh80coikygk8n2q2g1k9rz7bnwzn9x")]
    [InlineData("jcoqh80coikygk8n-q2g1k9rz7bnwzn9")]
    [InlineData("")]
    public void A_key_of_the_wrong_form_is_refused_with_a_message_that_does_not_show_it(string key)
    {
        Host.World.Settings.Set(JsonDataManager.KeySetting, key);
        var e = Assert.Throws<InvalidOperationException>(() => JsonDataManager.ValidateSettings());
        Assert.Contains("POSESHOT_SAVE__KEY", e.Message);
        Assert.Contains("32 lower-case letters and digits", e.Message);
        if (key.Length > 0) Assert.DoesNotContain(key, e.Message);
        // The load checks the key as well and throws. A bad key must not be treated like a damaged
        // file, which would give a fresh record and get the good save moved aside.
        Assert.Throws<InvalidOperationException>(() => JsonDataManager.LoadData<UserData>("userData"));
    }

    /// <summary>Reports the bytes read through it.</summary>
    sealed class CountingStream(Stream inner, Action<int> onRead) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        /// <summary>
        /// Overriding the array overload is enough for the count, because the base Stream sends
        /// ReadByte and span reads through it.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, count);
            onRead(n);
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>Writes through to the inner stream until its budget is spent, then fails as a full disk would.</summary>
    [Theory]
    [InlineData("{}", "missing")]
    [InlineData("{\"plxyNum\":3}", "missing")]
    [InlineData("{\"playNum\":-1}", "out of range")]
    [InlineData("{\"playNum\":\"3\"}", "wrong type")]
    [InlineData("{\"playNum\":1.5}", "wrong type")]
    [InlineData("{\"playNum\":null}", "wrong type")]
    [InlineData("{\"playNum\":true}", "wrong type")]
    public void A_save_that_decodes_to_what_no_save_holds_is_refused_and_moved_aside_with_its_reason(string json, string reason)
    {
        // The text is encrypted with the store's own key, so layout, padding and decryption
        // succeed and the refusal can only come from the JSON's content.
        Directory.CreateDirectory(RecordFolder);
        var (iv, b64) = JsonDataManager.EncryptAesBase64(json);
        var damaged = Layout(Encoding.UTF8.GetBytes(iv), Encoding.UTF8.GetBytes(b64));
        File.WriteAllBytes(PathOf("userData"), damaged);

        Assert.Equal(0, JsonDataManager.LoadData<UserData>("userData").playNum);
        Assert.Contains(WarningLines(), l => l.Contains("refused") && l.Contains(reason));
        // A refused record must not be announced as loaded, even though it decrypted without
        // trouble.
        Assert.DoesNotContain(InfoLines(), l => l.StartsWith("読み込み完了", StringComparison.Ordinal));

        JsonDataManager.SaveData(new UserData { playNum = 1 }, "userData");
        JsonDataManager.Flush();
        var aside = Assert.Single(Directory.GetFiles(RecordFolder, "userData.unreadable-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The reason found at load is kept until the save that moves the file, so the second
        // warning can repeat it.
        Assert.Contains(WarningLines(), l => l.Contains("moved aside") && l.Contains(reason));
        Assert.Equal(1, JsonDataManager.LoadData<UserData>("userData").playNum);
    }

    /// <summary>
    /// The opposite of the strict cases above: a missing or mistyped playNum is refused, but an
    /// unknown extra member is ignored.
    /// </summary>
    [Fact]
    public void A_save_with_a_member_the_game_does_not_write_still_loads()
    {
        Directory.CreateDirectory(RecordFolder);
        var (iv, b64) = JsonDataManager.EncryptAesBase64("{\"playNum\":5,\"later\":1}");
        File.WriteAllBytes(PathOf("userData"), Layout(Encoding.UTF8.GetBytes(iv), Encoding.UTF8.GetBytes(b64)));
        Assert.Equal(5, JsonDataManager.LoadData<UserData>("userData").playNum);
    }

    /// <summary>
    /// Stands in for a disk that fills up during a save: it passes on at most the budgeted number
    /// of bytes, over however many writes, and then throws.
    /// </summary>
    sealed class FailingStream(Stream inner, int budget) : Stream
    {
        /// <summary>
        /// Bytes that may still be written; it only goes down and stops at zero.
        /// </summary>
        int _left = budget;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Sent on to the span overload so that both ways of writing draw on the same budget.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Writes the part that fits before failing, so a torn file really exists on disk. With
            // 20 left, a 48-byte write puts down 20 bytes, flushes them, sets _left to 0 and
            // throws; a write that fits exactly does not throw.
            int n = Math.Min(_left, buffer.Length);
            inner.Write(buffer[..n]);
            inner.Flush();
            _left -= n;
            if (n < buffer.Length) throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
