namespace PoseShot.Game.Persistence;

/// <summary>The user record kept between runs.</summary>
public sealed class UserData
{
    /// <summary>Completed passes through the stage order.</summary>
    public int playNum;
}
