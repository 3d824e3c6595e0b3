namespace PoseShot.Platform.Physics;

/// <summary>
/// Turns variable frame durations into a whole number of fixed steps, carrying the remainder. A long stall is
/// clamped so a hiccup never triggers a spiral of catch-up steps.
/// </summary>
public struct FixedStepAccumulator(float step, int maxStepsPerFrame = 5)
{
    double _carry;

    public readonly double Remainder => _carry;

    /// <summary>Adds one frame's duration and returns how many fixed steps to run now.</summary>
    public int Advance(double frameSeconds)
    {
        if (!(frameSeconds > 0)) return 0;
        _carry += frameSeconds;
        // A tiny tolerance keeps 1/60 s frames from drifting into an extra or missing step through rounding.
        int n = (int)Math.Floor(_carry / step + 1e-6);
        if (n > maxStepsPerFrame)
        {
            n = maxStepsPerFrame;
            _carry = 0;
            return n;
        }
        _carry = Math.Max(0, _carry - n * (double)step);
        return n;
    }
}
