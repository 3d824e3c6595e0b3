namespace PoseShot.Desktop.Tests;

/// <summary>Tests that touch process-wide state (log sinks, settings) run one at a time.</summary>
[CollectionDefinition("Serial", DisableParallelization = true)]
public sealed class SerialCollection;
