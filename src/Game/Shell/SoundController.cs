using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Starts and stops the sound of a named object, for scene set-up to bind to. Starting never restarts a
/// sound that is already playing. The first one placed in a scene is the stored instance; when none is
/// stored, <see cref="Inst"/> makes one on an object of its own in the game's runtime, kept across loads.
/// </summary>
public sealed class SoundController : Behaviour
{
    internal static SoundController? inst;
    // The runtime the game was installed on (one a process; tests install one per game).
    internal static Runtime? runtime;

    /// <summary>The stored instance, made on an object named "SoundController" when none is stored.</summary>
    public static SoundController Inst
    {
        get
        {
            if (inst is { IsRemoved: false, IsAttached: true }) return inst;
            inst = null;
            var rt = runtime ?? throw new InvalidOperationException("SoundController.Inst: the game is not installed on a runtime");
            var obj = rt.CreateObject(nameof(SoundController));
            rt.Keep(obj);
            return inst = (SoundController)obj.Add(new SoundController());
        }
    }

    protected override void OnCreated()
    {
        if (inst == null || inst.IsRemoved || !inst.IsAttached) inst = this;
    }

    protected override void OnDestroyed()
    {
        if (inst == this) inst = null;
    }

    /// <summary>Plays the sound of the object named <paramref name="SName"/> unless it is playing already.</summary>
    public void SoundPlaying(string SName)
    {
        var sound = SoundOf(SName);
        if (sound != null && !sound.IsPlaying) sound.Play();
    }

    /// <summary>Stops the sound of the object named <paramref name="SName"/> if it is playing.</summary>
    public void SoundStop(string SName)
    {
        var sound = SoundOf(SName);
        if (sound != null && sound.IsPlaying) sound.Stop();
    }

    // A name that matches no active object, or one without a sound, ends the call with one debug line;
    // nothing starts or stops.
    private SoundSource? SoundOf(string name)
    {
        if (!IsAttached)
            throw new InvalidOperationException("SoundController is on no scene object, so it has no scene to find sounds in");
        if (!Runtime.TryFind(name, out var obj))
        {
            Log.Debug($"SoundController: no object \"{name}\"");
            return null;
        }
        if (obj.Sound == null) Log.Debug($"SoundController: \"{name}\" has no sound");
        return obj.Sound;
    }
}
