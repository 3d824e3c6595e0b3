using PoseShot.Game.Persistence;
using PoseShot.Game.Stages;
using PoseShot.Game.UI;

namespace PoseShot.Game;

/// <summary>
/// Everything the game keeps in static holders for a run of the application. <see cref="Reset"/> starts a new run
/// in the same process, as the stage validator and the tests do between plays.
/// </summary>
public static class GameRun
{
    public static void Reset()
    {
        GameStatus.Reset();
        Player.Reset();
        MainGameEvent.RemoveAllDelegate();
        StageManager.Reset();
        MainGame.IsPrevClearStage = true;
        MainGame.ForgetChoice();
        Persistence.StageRecords.Forget();
        SceneLoader._instance = null;
        ConfettiManager._instance = null;
        HintsSeen.Reset();
    }
}
