namespace PoseShot.Platform.Audio;

/// <summary>The oscillator shapes of <see cref="ClipBuilder"/>.</summary>
public enum Waveform { Sine, Triangle, Square, Saw }
