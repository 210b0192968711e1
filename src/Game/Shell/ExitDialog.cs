using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The quit confirmation of the menu: the back key slides it into view (once the policy is accepted and while
/// the privacy panel is closed) and locks Play and the privacy button; Yes quits, No slides it away again.
/// A grown-up who withdrew consent in the grown-ups' corner keeps the way out for the rest of that menu: the
/// policy is forgotten for the next launch, but this menu was opened by it.
/// </summary>
[LooksUp("Play", "privacybtn")]
public sealed class ExitDialog : Behaviour
{
    public static bool exitcheck;

    /// <summary>The veil over the menu while the dialog is open (set in the scene; none leaves the menu undimmed).</summary>
    public SceneObject? dim;

    protected override void OnStarted() => exitcheck = true;

    protected override void OnFrame()
    {
        if (!Input.BackPressed || !exitcheck || (Runtime.Store.GetInt("PolicyOff") != 100 && !AdsConsent.MenuOpened)) return;
        Tweens.MoveTo(Object, new TweenSpec { X = 0, Y = 0, Z = 0, Time = 0.3f, Ease = Ease.easeOutQuad, OnComplete = "", OnCompleteTarget = Object });
        dim?.SetActive(true);
        Buttons.SetEnabled(Find("Play"), false);
        Buttons.SetEnabled(Find("privacybtn"), false);
    }

    public void BtnYes() => Runtime.Platform.Quit();

    public void BtnNo()
    {
        Tweens.MoveTo(Object, new TweenSpec { X = 10, Y = 0, Z = 0, Time = 0.3f, Ease = Ease.easeOutQuad, OnComplete = "", OnCompleteTarget = Object });
        dim?.SetActive(false);
        Buttons.SetEnabled(Find("Play"), true);
        Buttons.SetEnabled(Find("privacybtn"), true);
    }
}
