namespace PoseShot.Game.UI;

/// <summary>The game's sounds, one for each moment that has one (see <see cref="GameSounds"/>).</summary>
public enum Sfx
{
    Grab,
    Release,
    Star1,
    Star2,
    Star3,
    Shot,
    Hit,
    Beat,
    RangeHit,
    BestShot,
    BadShot,
    Confetti,
    AdClose,
    Tap,
    Music,
}
