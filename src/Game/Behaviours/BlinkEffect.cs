using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Blinks its sprite off and on at random: each phase, invisible then visible, lasts a new random time from
/// 0 to 1 s (as short as a single frame), for as long as the effect lives.
/// </summary>
public sealed class BlinkEffect : Behaviour
{
    // The length of the current phase, in seconds.
    private float time;

    protected override void OnStarted() => StartSequence(blinkEffect());

    // One round is off then on; the round begins again at once when it ends (a loop rather than a fresh
    // sequence each round, so blinking allocates nothing).
    private IEnumerator<Wait> blinkEffect()
    {
        var sprite = Require<Sprite>();
        while (true)
        {
            sprite.Tint = Color.WhiteAlpha(0f);
            time = Random.Range(0f, 1f);
            yield return Wait.Seconds(time);
            sprite.Tint = Color.WhiteAlpha(1f);
            time = Random.Range(0f, 1f);
            yield return Wait.Seconds(time);
        }
    }
}
