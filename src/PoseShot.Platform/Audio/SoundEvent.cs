namespace PoseShot.Platform.Audio;

/// <summary>One sound started: which clip, at what gain (0 to 1, the volume setting included), in which frame.</summary>
public readonly record struct SoundEvent(SoundClip Clip, float Gain, long Frame);
