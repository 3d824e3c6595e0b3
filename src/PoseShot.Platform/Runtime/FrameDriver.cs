namespace PoseShot.Platform.Runtime;

/// <summary>
/// The host loop's steps, written once for every host (the headless host, the window, the validator): take this
/// frame's input, step the world, run the after-frame work, count the frame, and stop at a limit or on request.
/// A host keeps only what is its own: where the player's pointer comes from, how long a frame lasts, drawing.
/// Whose input a frame gets: a queued script frame first (tests drive exactly what they queue), then the bot's
/// when it gives one, then the player's; a host without a player (headless) rests on the script's pointer.
/// </summary>
public sealed class FrameDriver(World world)
{
    public World World { get; } = world;

    /// <summary>Scripted pointer input; a queued frame wins over the bot and the player.</summary>
    public PointerScript Pointer { get; } = new();

    /// <summary>A bot's input for the next frame, asked when no script frame is queued; none leaves the player's.</summary>
    public Func<InputFrame?>? InputSource { get; set; }

    /// <summary>Called after every frame's step, before the host draws it (bots, recorders, checks).</summary>
    public Action<World>? AfterFrame { get; set; }

    /// <summary>The number of frames after which <see cref="Done"/> holds; none runs until <see cref="Stop"/>.</summary>
    public int? FrameLimit { get; set; }

    /// <summary>Frames stepped so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Where the last frame's input came from.</summary>
    public InputOrigin LastInput { get; private set; }

    public bool StopRequested { get; private set; }

    /// <summary>Ends the run after the current frame.</summary>
    public void Stop() => StopRequested = true;

    /// <summary>The loop should end: a stop was requested (by the host, or by the game through <see cref="World.Quit"/>) or the frame limit is reached.</summary>
    public bool Done => StopRequested || World.QuitRequested || FrameLimit is int n && FramesRun >= n;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds; <paramref name="player"/> is the host's sample of the player's input, if it has one.</summary>
    public void RunFrame(float dt, InputFrame? player = null)
    {
        World.Step(dt, TakeInput(player));
        FramesRun++;
        AfterFrame?.Invoke(World);
    }

    InputFrame TakeInput(InputFrame? player)
    {
        if (!Pointer.IsIdle)
        {
            LastInput = InputOrigin.Script;
            return Pointer.Next();
        }
        if (InputSource?.Invoke() is { } bot)
        {
            LastInput = InputOrigin.Bot;
            return bot;
        }
        if (player is { } p)
        {
            LastInput = InputOrigin.Player;
            return p;
        }
        LastInput = InputOrigin.Script;
        return Pointer.Next();
    }
}
