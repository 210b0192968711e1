/*
 * Tracks the page in two counters that the button handlers change in opposite directions, so
 * F2Counter is the negative of F1Counter. A press updates both, sets the buttons for the new page
 * and starts a half-second tween of the strip. On completion the tween calls nextBtnfalse or
 * BackBtnfalse by name on this object, which sets the enabled states again from the counters; the
 * dimming is already settled at the press.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// A selection carousel: the strip "Objs" moves 10 units up or down per page with "NextBtn" and "BackBtn",
/// over four pages; at either end the button that would leave the range is disabled and dimmed. A selection
/// button loads the colour stage.
/// </summary>
[LooksUp("Objs", "NextBtn", "BackBtn")]
public sealed class Sel : Behaviour
{
    public int F1Counter;
    /// <summary>
    /// Two presses of next and one of back leave F1Counter at 1 and this at -1.
    /// </summary>
    public int F2Counter;

    private static readonly Color Dimmed = Color.WhiteAlpha(0.4f);

    protected override void OnStarted()
    {
        F1Counter = 0;
        F2Counter = 0;
        var back = Find("BackBtn");
        Buttons.SetEnabled(back, false);
        Dim(back, true);
    }

    protected override void OnFrame() => Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;

    public void NextBtn()
    {
        F1Counter++;
        F2Counter--;
        var next = Find("NextBtn");
        var back = Find("BackBtn");
        Buttons.SetEnabled(next, false);
        Buttons.SetEnabled(back, false);
        // On page 3 both buttons stay disabled until nextBtnfalse runs; on pages 1 and 2 back is
        // usable at once and loses its dimming from page 0.
        if (F1Counter == 3)
        {
            Buttons.SetEnabled(next, false);
            Dim(next, true);
        }
        else
        {
            Buttons.SetEnabled(back, true);
            Dim(back, false);
        }
        var objs = Find("Objs");
        // The target is relative to where the strip is at the press, not worked out from the page
        // number.
        Tweens.MoveTo(objs, new TweenSpec { Y = objs.Position.Y + 10, Time = 0.5f, Ease = Ease.easeOutElastic, OnComplete = nameof(nextBtnfalse), OnCompleteTarget = Object });
    }

    public void nextBtnfalse()
    {
        Buttons.SetEnabled(Find("NextBtn"), F1Counter != 3);
        Buttons.SetEnabled(Find("BackBtn"), true);
    }

    public void BackBtn()
    {
        F1Counter--;
        F2Counter++;
        var next = Find("NextBtn");
        var back = Find("BackBtn");
        Buttons.SetEnabled(next, false);
        Buttons.SetEnabled(back, false);
        if (F2Counter == 0)
        {
            Buttons.SetEnabled(back, false);
            Dim(back, true);
        }
        else
        {
            Buttons.SetEnabled(next, true);
            Dim(next, false);
        }
        var objs = Find("Objs");
        Tweens.MoveTo(objs, new TweenSpec { Y = objs.Position.Y - 10, Time = 0.5f, Ease = Ease.easeOutElastic, OnComplete = nameof(BackBtnfalse), OnCompleteTarget = Object });
    }

    public void BackBtnfalse()
    {
        Buttons.SetEnabled(Find("NextBtn"), true);
        Buttons.SetEnabled(Find("BackBtn"), F2Counter != 0);
    }

    public void NextScene(int Num) => Runtime.LoadScene(GameScenes.Color);

    /// <summary>
    /// Changes only the tint, so callers set the enabled state separately; a button without a
    /// sprite throws.
    /// </summary>
    private static void Dim(SceneObject button, bool dim)
    {
        var sprite = button.Sprite ?? throw new MissingObjectException($"sprite on \"{button.Name}\"");
        sprite.Tint = dim ? Dimmed : Color.White;
    }
}
