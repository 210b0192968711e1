namespace Tinkerphone.Engine;

/// <summary>
/// A device whose master levels can be set: what the music and the effects play at, 0 to 1 (already softened
/// and muted as the player chose; see <see cref="Preferences"/>). The runtime sets them whenever the player's
/// choices change.
/// </summary>
public interface IVolumeControl
{
    float MusicVolume { get; set; }
    float EffectsVolume { get; set; }
}
