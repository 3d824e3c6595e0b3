namespace PoseShot.Game.PoseData;

/// <summary>A pose text that cannot be used: which file, which line (from 1) and what is wrong.</summary>
public sealed class PoseTextException(string file, int line, string fault) : FormatException($"{file}: line {line}: {fault}")
{
    public int Line { get; } = line;
}
