namespace Tinkerphone.Engine;

/// <summary>A sound file known by name (its file name without extension under assets/sounds/) and its length.</summary>
public sealed class SoundClip(string name, string path, float length)
{
    public string Name { get; } = name;
    public string Path { get; } = path;
    /// <summary>Seconds; known even without an audio device, so "is playing" works in headless runs.</summary>
    public float Length { get; } = length;
    public override string ToString() => Name;
}
