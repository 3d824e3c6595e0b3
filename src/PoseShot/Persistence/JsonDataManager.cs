using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using PoseShot.Platform.IO;
using PoseShot.Platform.Runtime;

namespace PoseShot.Game.Persistence;

/// <summary>
/// The encrypted record store: a record becomes compact JSON, is encrypted with AES-256-CBC (PKCS#7) under
/// <see cref="EncryptKey"/> and a fresh IV text per save, and is written as [int32 L1][IV text][int32 L2][Base64 text]
/// (little-endian lengths, UTF-8 texts) to <see cref="FOLDER_PATH"/>/fileName. A save replaces the file through a
/// temporary file in the same folder, so a reader sees the old file or the new one, never a torn one. A save made
/// during play does no file work there: the record's JSON is captured into reused storage and the
/// <see cref="FileWriter"/> encrypts and writes it on its own thread; a load first waits for the saves handed over
/// before it. Main thread.
/// </summary>
public static class JsonDataManager
{
    /// <summary>The setting that holds the key text; the environment variable POSESHOT_SAVE__KEY overrides it.</summary>
    public const string KeySetting = "Save:Key";

    const string BuildKey = "jcoqh80coikygk8n2q2g1k9rz7bnwzn9";
    const string PassWordChars = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    static readonly SearchValues<char> s_passWordChars = SearchValues.Create(PassWordChars);
    const string MissingFileLine = "ファイルが存在しないため、新規作成 : ";
    const string LoadedLine = "読み込み完了 : ";
    const string FailedLine = "読み込み失敗したため、新規作成 : ";
    // The fixed lines keep their text; a player reading the log gets it in English after the path.
    const string MissingGloss = " (no such file yet: a new record is made)";
    const string LoadedGloss = " (loaded)";
    const string FailedGloss = " (cannot be read: a new record is used)";

    // The game's own records from compiled metadata; any other record type by reflection.
    static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(GameJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };
    /// <summary>Files larger than this are refused unread: a record is a few dozen bytes.</summary>
    public const int MaxFileBytes = 64 * 1024;

    static string? s_checkedKey;
    static Settings? s_keySettings;
    static int s_keyVersion;
    static readonly object s_keyGate = new();
    // The record's JSON is written here on the saving thread and copied into its file's pending storage.
    static readonly ArrayBufferWriter<byte> s_text = new(256);
    static Utf8JsonWriter? s_textWriter;
    static readonly Dictionary<(string Root, string FileName), PendingFile> s_pending = new();
    static readonly PendingFile.Writer s_writeRecord = WriteRecord;
    /// <summary>Record files whose last load failed; the next save moves such a file aside before replacing it.</summary>
    static readonly Dictionary<string, string> s_unreadable = new();
    /// <summary>Record files whose folder has been swept of stale temporary files in this run.</summary>
    static readonly HashSet<string> s_swept = new();
    static bool s_warnedNoDataFolder;

    /// <summary>Opens a new file for writing (a save's or a plain file's temporary file); tests replace it to fail a write part-way.</summary>
    internal static Func<string, Stream> OpenNewFile = static path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>Opens a record file for reading; tests replace it to fail a load as a read error would.</summary>
    internal static Func<string, Stream> OpenExistingFile = static path => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>
    /// The AES key text: 32 lower-case letters and digits, whose UTF-8 bytes are the 256-bit key. Read from the
    /// setting <see cref="KeySetting"/> (default: the build's key) and kept until the settings change; a key of
    /// another form is refused with an <see cref="InvalidOperationException"/>.
    /// </summary>
    public static string EncryptKey
    {
        get
        {
            var settings = Settings.Current;
            lock (s_keyGate)
            {
                if (s_checkedKey is { } kept && ReferenceEquals(settings, s_keySettings) && settings.Version == s_keyVersion) return kept;
                int version = settings.Version;
                var key = settings.Get(KeySetting, BuildKey);
                if (key != s_checkedKey) CheckKey(key);
                (s_checkedKey, s_keySettings, s_keyVersion) = (key, settings, version);
                return key;
            }
        }
    }

    /// <summary>Refuses a key text that is not 32 lower-case ASCII letters and digits. The message never shows the key.</summary>
    public static void CheckKey(string key)
    {
        bool ok = key.Length == 32;
        foreach (char c in key) ok &= c is (>= 'a' and <= 'z') or (>= '0' and <= '9');
        if (!ok)
            throw new InvalidOperationException(
                $"The save key (setting {KeySetting}, environment variable {Settings.EnvironmentName(KeySetting)}) must be 32 lower-case letters and digits; the one given has {key.Length} characters and is not of that form.");
    }

    /// <summary>Checks the store's settings; hosts call it at start-up so a bad key stops the run before play.</summary>
    public static void ValidateSettings() => _ = EncryptKey;

    /// <summary>The folder of the records: the persistent data folder followed by "/data".</summary>
    public static string FOLDER_PATH
    {
        get
        {
            var root = World.Current?.DataFolder;
            if (root is null)
            {
                root = Path.Combine(Path.GetTempPath(), "PoseShot");
                if (!s_warnedNoDataFolder) Log.Warning($"no persistent data folder is set; records are kept under {root}");
                s_warnedNoDataFolder = true;
            }
            return Path.TrimEndingDirectorySeparator(root) + "/data";
        }
    }

    public static string GetFullPath(string fileName) => FOLDER_PATH + "/" + fileName;

    /// <summary>The data folder a record file at <paramref name="path"/> (root/data/name) belongs to: no folder below it is written through a link.</summary>
    internal static string RootOf(string path) => Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(path))!)!;

    /// <summary>
    /// Saves the record: its JSON is captured at once (allocating nothing for the game's own records once warm) and
    /// the <see cref="FileWriter"/> writes the file soon after, a newer save of the same file replacing one not yet
    /// written; <see cref="Flush"/> waits for it. A failure is logged as an error by the writer and leaves the
    /// previous file in place.
    /// </summary>
    public static void SaveData<T>(T data, string fileName)
    {
        string key = EncryptKey;
        var info = (JsonTypeInfo<T>)s_json.GetTypeInfo<T>();
        lock (s_text)
        {
            s_text.ResetWrittenCount();
            var writer = s_textWriter ??= new Utf8JsonWriter(s_text);
            writer.Reset(s_text);
            JsonSerializer.Serialize(writer, data, info);
            PendingFor(fileName, s_writeRecord).Submit(s_text.WrittenSpan, key);
        }
    }

    /// <summary>Returns when every save handed over so far is written, or its failure logged.</summary>
    public static void Flush() => FileWriter.Flush();

    /// <summary>
    /// The pending file of <paramref name="fileName"/> in this world's record folder, made on first use and kept, so
    /// later saves find it without building its path again.
    /// </summary>
    internal static PendingFile PendingFor(string fileName, PendingFile.Writer write)
    {
        var root = World.Current?.DataFolder ?? "";
        lock (s_pending)
        {
            if (!s_pending.TryGetValue((root, fileName), out var file))
                s_pending.Add((root, fileName), file = new PendingFile(GetFullPath(fileName), PendingWrite.Replace, write));
            return file;
        }
    }

    /// <summary>On the file writer's thread: encrypts the record's JSON under <paramref name="key"/> and replaces the file.</summary>
    static void WriteRecord(string path, ReadOnlySpan<byte> json, object? key)
    {
        var (iv, dst) = EncryptAes(json.ToArray(), (string)key!);
        var base64 = Convert.ToBase64String(dst);
        try
        {
            if (!MoveAsideUnreadable(path)) return;
            ReplaceFile(path, Layout(iv, base64));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"save failed, the previous file is kept: {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Before the first save over a file whose load failed: renames it to "name.unreadable-yyyyMMddTHHmmssZ" beside
    /// it. False when it cannot be moved; the save is then not made, so the old file stays.
    /// </summary>
    static bool MoveAsideUnreadable(string path)
    {
        string? why;
        lock (s_unreadable) if (!s_unreadable.TryGetValue(path, out why)) return true;
        if (File.Exists(path))
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
            var aside = $"{path}.unreadable-{stamp}";
            for (int n = 2; File.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
            try
            {
                File.Move(path, aside);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"save not made: the unreadable {path} cannot be moved aside to {aside}: {OneLine(e.Message)}");
                return false;
            }
            Log.Warning($"the unreadable save {path} ({why}) was moved aside to {aside}; a new one replaces it");
        }
        lock (s_unreadable) s_unreadable.Remove(path);
        return true;
    }

    static byte[] Layout(string iv, string base64)
    {
        var ivBytes = Encoding.UTF8.GetBytes(iv);
        var b64Bytes = Encoding.UTF8.GetBytes(base64);
        var file = new byte[8 + ivBytes.Length + b64Bytes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, ivBytes.Length);
        ivBytes.CopyTo(file, 4);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4 + ivBytes.Length), b64Bytes.Length);
        b64Bytes.CopyTo(file, 8 + ivBytes.Length);
        return file;
    }

    // The folder is made by the first load; a save into a folder removed since fails and says so.
    static void ReplaceFile(string path, byte[] content) => SafeFile.Replace(path, content, RootOf(path), OpenNewFile, createFolder: false);

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The stored record; a new one (saved) when the file is missing; a new one (not saved) when the file cannot be
    /// read or decoded. Such a file is left as it is and moved aside before the next save over it, so nothing the
    /// player had is overwritten. Every refusal logs its reason after the fixed failure line.
    /// </summary>
    public static T LoadData<T>(string fileName) where T : new()
    {
        // Never older than a save made before it.
        FileWriter.Flush();
        var path = GetFullPath(fileName);
        SweepTemporaryFiles(path);
        if (!File.Exists(path))
        {
            lock (s_unreadable) s_unreadable.Remove(path);
            Log.Info(MissingFileLine + path + MissingGloss);
            return CreateNewData<T>(fileName);
        }

        if (!TryRead<T>(path, out var record, out var reason))
        {
            lock (s_unreadable) s_unreadable[path] = reason;
            Log.Info(FailedLine + path + FailedGloss);
            Log.Warning($"save {path} refused: {reason}; it is kept and moved aside before the next save");
            return new T();
        }
        lock (s_unreadable) s_unreadable.Remove(path);
        Log.Info(LoadedLine + path + LoadedGloss);
        return record;
    }

    /// <summary>The record in the file at <paramref name="path"/>, or none with the reason it was refused.</summary>
    static bool TryRead<T>(string path, out T record, out string reason)
    {
        record = default!;
        byte[] file;
        try
        {
            using var stream = OpenExistingFile(path);
            file = CappedFile.ReadAll(stream, path, MaxFileBytes);
        }
        catch (FileTooLargeException)
        {
            reason = $"larger than the {MaxFileBytes} bytes a record may take";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = $"cannot be read: {OneLine(e.Message)}";
            return false;
        }
        if (!SplitBlocks(file, out var ivBlock, out var base64Block, out reason)) return false;

        var iv = Encoding.UTF8.GetString(ivBlock);
        if (ivBlock.Length != 16)
        {
            reason = $"the IV is {ivBlock.Length} bytes, not 16" + reason;
            return false;
        }
        // Bytes that are not UTF-8 text come back from the round trip as replacement characters, of another length.
        if (Encoding.UTF8.GetByteCount(iv) != 16)
        {
            reason = "the IV is not 16 characters of text";
            return false;
        }
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(Encoding.UTF8.GetString(base64Block));
        }
        catch (FormatException)
        {
            reason = "the ciphertext is not valid Base64" + reason;
            return false;
        }
        string json;
        try
        {
            var dst = DecryptAes(cipher, iv);
            json = Encoding.UTF8.GetString(dst).Trim('\0');
        }
        catch (CryptographicException)
        {
            string note = reason;
            reason = cipher.Length % 16 != 0
                ? $"the ciphertext is {cipher.Length} bytes, not whole 16-byte blocks"
                : "the ciphertext does not decrypt under the save key (bad padding: another key or a damaged file)" + note;
            return false;
        }
        try
        {
            var read = JsonSerializer.Deserialize<T>(json, s_json);
            if (read is null) { reason = "the decrypted record is null"; return false; }
            // Decoded is not yet believed: damage can leave valid JSON whose values no save of the game holds.
            if (read is IRecordCheck check && check.Fault() is { } fault) { reason = "a value out of range: " + fault; return false; }
            record = read;
            reason = "";
            return true;
        }
        catch (JsonException e)
        {
            reason = (e.Message.Contains("could not be converted", StringComparison.Ordinal) ? "a member of the wrong type: "
                    : e.Message.Contains("missing required properties", StringComparison.Ordinal) ? "a member every save has is missing: "
                    : "the decrypted text is not JSON of the record: ")
                + OneLine(e.Message);
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            reason = "the decrypted text is not JSON of the record: " + OneLine(e.Message);
            return false;
        }
    }

    static string OneLine(string text) => text.ReplaceLineEndings(" ");

    /// <summary>
    /// The IV and Base64 blocks of a file; a block shorter than its announced length yields the bytes present, and
    /// <paramref name="note"/> then says so, to be added to a later refusal.
    /// </summary>
    static bool SplitBlocks(byte[] file, out ReadOnlySpan<byte> iv, out ReadOnlySpan<byte> base64, out string note)
    {
        iv = base64 = default;
        note = "";
        if (file.Length < 4) { note = $"too short: {file.Length} bytes, no room for the IV length"; return false; }
        int l1 = BinaryPrimitives.ReadInt32LittleEndian(file);
        if (l1 < 0 || l1 > MaxFileBytes) { note = $"the IV length field {l1} is out of range"; return false; }
        int ivLength = Math.Min(l1, file.Length - 4);
        int at = 4 + ivLength;
        if (file.Length - at < 4) { note = $"too short: the file ends before the Base64 length (IV length {l1}, file {file.Length} bytes)"; return false; }
        int l2 = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));
        if (l2 < 0 || l2 > MaxFileBytes) { note = $"the Base64 length field {l2} is out of range"; return false; }
        at += 4;
        iv = file.AsSpan(4, ivLength);
        base64 = file.AsSpan(at, Math.Min(l2, file.Length - at));
        if (base64.Length < l2) note = $" (the file ends inside the Base64 block: {base64.Length} of {l2} bytes)";
        else if (at + l2 < file.Length) note = $" ({file.Length - at - l2} bytes follow the Base64 block)";
        return true;
    }

    /// <summary>
    /// Removes temporary files of this record's naming pattern (".name.XXXXXXXX.tmp") that an interrupted save left;
    /// once per record per run, before its first load.
    /// </summary>
    static void SweepTemporaryFiles(string path)
    {
        lock (s_swept) if (!s_swept.Add(path)) return;
        var folder = Path.GetDirectoryName(path)!;
        var name = Path.GetFileName(path);
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(folder, $".{name}.*.tmp"))
            {
                var middle = Path.GetFileName(temp).AsSpan(name.Length + 2);
                middle = middle[..^4];
                if (middle.Length != SafeFile.TempTagLength || middle.ContainsAnyExcept(s_passWordChars) || SafeFile.LinkTarget(temp) is not null) continue;
                TryDelete(temp);
                Log.Info($"removed {temp}, left by an interrupted save");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot look for temporary files in {folder}: {OneLine(e.Message)}");
        }
    }

    /// <summary>A new record with its defaults, saved at once; the folder is created when missing.</summary>
    public static T CreateNewData<T>(string fileName) where T : new()
    {
        var record = new T();
        try
        {
            Directory.CreateDirectory(FOLDER_PATH);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"cannot create the record folder {FOLDER_PATH}: {e.Message}");
            return record;
        }
        SaveData(record, fileName);
        FileWriter.Flush();
        return record;
    }

    public static (string iv, string base64) EncryptAesBase64(string json)
    {
        var (iv, dst) = EncryptAes(Encoding.UTF8.GetBytes(json));
        return (iv, Convert.ToBase64String(dst));
    }

    public static (string iv, byte[] dst) EncryptAes(byte[] src) => EncryptAes(src, EncryptKey);

    static (string iv, byte[] dst) EncryptAes(byte[] src, string key)
    {
        var iv = CreatePassWord(16);
        using var aes = CreateAes(key);
        return (iv, aes.EncryptCbc(src, Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7));
    }

    /// <summary>
    /// <paramref name="count"/> characters drawn uniformly from the ten digits and the 52 ASCII letters. Drawn from
    /// the cryptographic generator: the text is the CBC IV, which should not be predictable.
    /// </summary>
    public static string CreatePassWord(int count)
    {
        var sb = new StringBuilder(count);
        for (int i = 0; i < count; i++) sb.Append(PassWordChars[RandomNumberGenerator.GetInt32(0, PassWordChars.Length)]);
        return sb.ToString();
    }

    public static string DecryptAesBase64(string base64, string iv)
    {
        var dst = DecryptAes(Convert.FromBase64String(base64), iv);
        return Encoding.UTF8.GetString(dst).Trim('\0');
    }

    /// <summary>A zero-filled buffer as long as <paramref name="src"/> that begins with the plaintext.</summary>
    public static byte[] DecryptAes(byte[] src, string iv)
    {
        var dst = new byte[src.Length];
        using var aes = CreateAes(EncryptKey);
        var plain = aes.DecryptCbc(src, Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7);
        plain.CopyTo(dst, 0);
        return dst;
    }

    static Aes CreateAes(string key)
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return aes;
    }
}
