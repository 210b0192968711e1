namespace Tinkerphone.Engine;

/// <summary>Music (the background tunes) and effects have separate volumes.</summary>
public enum SoundCategory { Effect, Music }
