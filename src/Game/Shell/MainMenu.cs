using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The menu, on "MenuObj": the title glides in, Play springs up and then wobbles while the title pulses;
/// Play hides the banner and loads the first stage; the privacy button opens the privacy panel and its OK
/// closes it; the banner shows 3 s after the consent gate first starts the advertising service. It starts
/// the music and holds the screen in landscape.
/// </summary>
[LooksUp("title", "Play", "privacybtn", "BgSound")]
public sealed class MainMenu : Behaviour
{
    public SceneObject? privacyBtnCheck;

    protected override void OnStarted()
    {
        Runtime.Screen.FullScreenRequested = false;
        var music = Find("BgSound").Sound ?? throw new MissingObjectException("SoundSource on \"BgSound\"");
        if (!music.IsPlaying) music.Play();
        StartMenuObjects();
    }

    protected override void OnFrame() => Runtime.Screen.Orientation = ScreenOrientation.LandscapeLeft;

    public void StartMenuObjects() =>
        Tweens.MoveTo(Find("title"), new TweenSpec { X = -1.800696f, Y = 0.4f, Time = 1, Ease = Ease.easeInOutBack, OnComplete = nameof(Btns), OnCompleteTarget = Object });

    public void Btns() =>
        Tweens.ScaleTo(Find("Play"), new TweenSpec { X = 0.8f, Y = 0.8f, Time = 0.5f, Delay = 0.1f, Ease = Ease.easeOutElastic, OnComplete = nameof(title), OnCompleteTarget = Object });

    public void title()
    {
        Find("Play").Add(new ButtonEffect());
        Tweens.ScaleTo(Find("title"), new TweenSpec { X = 0.75f, Y = 0.75f, Time = 0.5f, Ease = Ease.easeInOutSine, Loop = LoopType.pingPong });
    }

    public void CallBannre_Custum() => CallLater(nameof(ShowBanner_Custum), 3);

    public void ShowBanner_Custum() => Ads.Service.showBanner();

    public void Play()
    {
        Ads.Service.HideBanner();
        Runtime.LoadScene(GameScenes.FirstStage);
    }

    public void privacyBtn()
    {
        Required(privacyBtnCheck, nameof(privacyBtnCheck)).SetActive(true);
        Buttons.SetEnabled(Find("privacybtn"), false);
        Buttons.SetEnabled(Find("Play"), false);
        ExitDialog.exitcheck = false;
    }

    public void okBtn()
    {
        Required(privacyBtnCheck, nameof(privacyBtnCheck)).SetActive(false);
        Buttons.SetEnabled(Find("privacybtn"), true);
        Buttons.SetEnabled(Find("Play"), true);
        ExitDialog.exitcheck = true;
    }

    public void Rate() { }

    private SceneObject Required(SceneObject? obj, string field) =>
        obj ?? throw new MissingObjectException($"{field} of MainMenu on \"{Object.Name}\"");
}
