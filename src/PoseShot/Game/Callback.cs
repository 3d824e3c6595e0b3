namespace PoseShot.Game;

/// <summary>A parameterless continuation; several combine with += and run in the order they were added.</summary>
public delegate void Callback();
