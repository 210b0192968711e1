using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Brings the rate box into the shape stage. The stage's rate pacing (<see cref="s3_Shape.showRateUs"/>) is
/// reached by name from the scene: this behaviour calls it once, on the first frame after the finished part has
/// slid out (its move has run and ended; by then the stage has sent "next" in and enabled it), and when that call
/// has held the next button back, it shows the rate box above it. The box's Yes and No (<see cref="RateUs"/>)
/// release the button again.
/// </summary>
public sealed class ShapeRateCue : Behaviour
{
    /// <summary>The object that answers "showRateUs" (the stage's controller).</summary>
    public SceneObject? controller;
    /// <summary>The finished part whose slide out ends the stage.</summary>
    public SceneObject? part;
    /// <summary>The rate box, hidden until it is needed.</summary>
    public SceneObject? rateUsBox;
    /// <summary>The next button the pacing may hold back.</summary>
    public SceneObject? nextButton;

    private bool _sliding;
    private bool _asked;

    protected override void OnFrame()
    {
        if (_asked) return;
        if (Tweens.TryGetRunning(Field(part, nameof(part)), TweenKind.Move, out _))
        {
            _sliding = true;
            return;
        }
        if (!_sliding) return;
        _asked = true;
        Send(Field(controller, nameof(controller)), "showRateUs");
        var next = Field(nextButton, nameof(nextButton));
        var button = next.Get<MessageButton>() ?? throw new MissingObjectException($"MessageButton on \"{next.Name}\"");
        if (!button.Enabled) Field(rateUsBox, nameof(rateUsBox)).SetActive(true);
    }

    private SceneObject Field(SceneObject? obj, string field) =>
        obj ?? throw new MissingObjectException($"{field} of ShapeRateCue on \"{Object.Name}\"");
}
