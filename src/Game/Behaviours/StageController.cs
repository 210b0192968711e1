using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// What the five stage controllers (<c>s1_Mixing</c> … <c>s5_Packing</c>) share, as <see cref="StageDrag"/> is for
/// their drag handlers: a button looked up by name to wake or shut it, a hint arrow or outline shown and hidden by
/// its tint (never deactivated), and a random praise voice. Each helper looks its object up by name when it is
/// called, so a missing one ends the step that asked, as every lookup does. The steps themselves, which buttons,
/// tweens and delayed calls reach by name, stay on each controller.
/// </summary>
public abstract class StageController : Behaviour
{
    /// <summary>The button behaviour on the object of that name (its <c>Enabled</c> wakes or shuts it).</summary>
    protected MessageButton Button(string name) => Find<MessageButton>(name);

    /// <summary>Shows a hint arrow or outline: tint white with alpha 1.</summary>
    protected void Show(string name) => Find<Sprite>(name).Tint = Color.White;

    /// <summary>Hides a hint arrow or outline: tint white with alpha 0 (it stays active).</summary>
    protected void Hide(string name) => Find<Sprite>(name).Tint = Color.Clear;

    /// <summary>Plays one of the praise voices "voice1" .. "voice7", picked at random.</summary>
    protected void PraiseVoice() => Find<SoundSource>(Praise.RandomVoice(Random)).Play();
}

/// <summary>The praise voices "voice1" .. "voice7" that the stages play for a job done, controllers and drag handlers alike.</summary>
public static class Praise
{
    private static readonly string[] Voices = ["voice1", "voice2", "voice3", "voice4", "voice5", "voice6", "voice7"];

    /// <summary>One of the voices at random, drawn as <c>Range(1, 8)</c>, so the seeded runs play the same voices as ever.</summary>
    public static string RandomVoice(GameRandom random) => Voices[random.Range(1, Voices.Length + 1) - 1];
}
