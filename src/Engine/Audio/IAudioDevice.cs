namespace Tinkerphone.Engine;

/// <summary>
/// The platform's sound output. The engine tracks what plays and for how long; a device only makes it
/// audible. Voices are small integers the device hands out.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip; returns a voice id (or −1 when nothing will be heard).</summary>
    int Play(SoundClip clip, float volume, bool loop, SoundCategory category);

    void Stop(int voice);

    /// <summary>Everything paused (the window lost focus) or resumed.</summary>
    void SetPaused(bool paused);

    /// <summary>Called once per frame, after the runtime's frame.</summary>
    void Update();
}
