using System.Text.Json.Serialization;

namespace PoseShot.Game.Persistence;

/// <summary>The user record kept between runs. Every save the game writes holds <see cref="playNum"/>.</summary>
public sealed class UserData : IRecordCheck
{
    /// <summary>Completed passes through the stage order.</summary>
    [JsonRequired]
    public int playNum;

    public string? Fault() => playNum < 0 ? $"playNum is {playNum}, and a count of passes is never negative" : null;
}
