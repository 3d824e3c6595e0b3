namespace PoseShot.Automation.Tests;

/// <summary>The game keeps its run in static holders: tests that play it run one at a time.</summary>
[CollectionDefinition("Serial", DisableParallelization = true)]
public sealed class SerialCollection;
