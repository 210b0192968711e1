namespace Tinkerphone.Engine;

/// <summary>
/// The device of headless runs and of machines without sound: it plays nothing, and keeps the levels it is
/// given so a test can read what would be heard.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice, IVolumeControl
{
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public int Play(SoundClip clip, float volume, bool loop, SoundCategory category) => -1;
    public void Stop(int voice) { }
    public void SetPaused(bool paused) { }
    public void Update() { }
}
