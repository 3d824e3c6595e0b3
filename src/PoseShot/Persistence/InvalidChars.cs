namespace PoseShot.Game.Persistence;

/// <summary>Removes the characters that are unfit for a file or resource name.</summary>
public static class InvalidChars
{
    public static readonly string[] INVALUD_CHARS =
    [
        " ", "!", "\"", "#", "$", "%", "&", "'", "(", ")", "-", "=", "^", "~", "\\", "|",
        "[", "{", "@", "`", "]", "}", ":", "*", ";", "+", "/", "?", ".", ">", ",", "<",
    ];

    public static string RemoveInvalidChars(string str)
    {
        foreach (var c in INVALUD_CHARS) str = str.Replace(c, "", StringComparison.Ordinal);
        return str;
    }
}
