using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The maker's splash, on the splash object: the three words spring to full size one after another, the hat
/// plays its animation, and when the hat is done the menu panel slides into view and hands over to the menu.
/// The scene starts it (<see cref="LogoStarter"/>); each step is sent by name when the tween before it ends.
/// </summary>
[LooksUp("Tovi", "Bral", "Quenmar", "HatAnim", "MainMenu", "MenuObj")]
public sealed class Logo : Behaviour
{
    public void StartLogo() =>
        Tweens.ScaleTo(Find("Tovi"), new TweenSpec { X = 1, Y = 1, Time = 0.5f, Ease = Ease.easeOutElastic, OnComplete = nameof(ScaleBral), OnCompleteTarget = Object });

    public void ScaleBral() =>
        Tweens.ScaleTo(Find("Bral"), new TweenSpec { X = 1, Y = 1, Time = 0.5f, Ease = Ease.easeOutElastic, OnComplete = nameof(ScaleQuenmar), OnCompleteTarget = Object });

    public void ScaleQuenmar() =>
        Tweens.ScaleTo(Find("Quenmar"), new TweenSpec { X = 1, Y = 1, Time = 0.5f, Ease = Ease.easeOutElastic, OnComplete = nameof(AnimHat), OnCompleteTarget = Object });

    public void AnimHat()
    {
        var hat = Find<SpriteAnimator>("HatAnim");
        hat.Play(hat.Clips.Count > 0 ? hat.Clips[0].Name : "");
        hat.CompletionHandler = LoadNextObject;
    }

    public void LoadNextObject(SpriteAnimator animator, SpriteClip clip) =>
        Tweens.MoveTo(Find("MainMenu"), new TweenSpec { X = 0, Y = 0, Z = 0, Time = 1, Ease = Ease.linear, OnComplete = nameof(StartMenu), OnCompleteTarget = Object });

    public void StartMenu() => Find<MainMenu>("MenuObj").StartMenuObjects();
}

/// <summary>Starts the splash of the <see cref="Logo"/> on its object when the scene starts, as the scene's opening call.</summary>
public sealed class LogoStarter : Behaviour
{
    protected override void OnStarted() => Require<Logo>().StartLogo();
}
