namespace PoseShot.Game.Persistence;

/// <summary>
/// A record that knows which of its values no save of the game's ever holds. A file that decodes to such a value
/// was damaged and is refused as an unreadable save is (see <see cref="JsonDataManager.LoadData{T}"/>).
/// </summary>
public interface IRecordCheck
{
    /// <summary>Why the values read cannot be the game's own; none when they can.</summary>
    string? Fault();
}
