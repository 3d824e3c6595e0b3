namespace PoseShot.Game.Persistence;

/// <summary>The user record in memory and its file in the encrypted store. Main thread.</summary>
public static class UserDataManager
{
    public const string USER_DATA_FILE_NAME = "userData";

    internal static UserData? _userDataCache;

    /// <summary>Replaces the record in memory with the one on disk (a fresh one when there is none).</summary>
    public static void LoadData() => _userDataCache = JsonDataManager.LoadData<UserData>(USER_DATA_FILE_NAME);

    /// <summary>Hands the record to the store's file writer (see <see cref="JsonDataManager.SaveData{T}"/>); returns at once.</summary>
    public static void SaveData() => JsonDataManager.SaveData(Cache, USER_DATA_FILE_NAME);

    /// <summary>Changes the counter in memory only; <see cref="SaveData"/> writes it.</summary>
    public static void SetPlayLoopNum(int num) => Cache.playNum = num;

    public static int GetPlayLoopNum() => Cache.playNum;

    static UserData Cache => _userDataCache ?? throw new InvalidOperationException("UserDataManager.LoadData must run before the user record is used");
}
