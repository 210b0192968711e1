using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The first-launch privacy panel of the menu. Until the policy is accepted it keeps Play and the privacy
/// button locked and no advert starts; its start button accepts the policy and personalised adverts in one
/// step, after the parental gate; its "No thanks" button opens the factory with adverts that are never
/// personalised, with no gate (refusing is the safe choice); its link opens the privacy-policy page. On every later launch it clears itself away and starts the
/// advertising service at once.
/// </summary>
[LooksUp("Play", "privacybtn")]
public sealed class AdsConsent : Behaviour
{
    private static bool isFirstTime = true;

    /// <summary>A new process starts with the flag set.</summary>
    internal static void ResetProcessState()
    {
        isFirstTime = true;
        MenuOpened = false;
    }

    internal static bool IsFirstTime => isFirstTime;

    /// <summary>
    /// Whether this menu's gate has let the grown-up in (it enabled Play and the privacy button). It stays so for
    /// the menu's life when consent is withdrawn in the grown-ups' corner: that only asks again at the next launch.
    /// </summary>
    internal static bool MenuOpened { get; private set; }

    protected override void OnCreated()
    {
        MenuOpened = false;
        if (Runtime.Store.GetInt("PolicyOff") == 100) StartSequence(Setting(), nameof(Setting));
        Log.Debug("Awake");
    }

    private IEnumerator<Wait> Setting()
    {
        for (var i = 0; i < Object.ChildCount; i++) Object.GetChild(i).SetActive(false);
        yield return Wait.Seconds(1);
        Object.SetActive(false);
    }

    protected override void OnStarted()
    {
        var policy = Runtime.Store.GetInt("PolicyOff");
        Log.Debug($"Start : {policy}     {(isFirstTime ? "True" : "False")}");
        if (policy == 100 && isFirstTime)
        {
            Log.Debug("initilize");
            Ads.Service.InitializeAds();
            FirstMainMenu().CallBannre_Custum();
            isFirstTime = false;
            EnableMenuButtons();
        }
        else if (policy == 100)
        {
            ShowBanner();
            EnableMenuButtons();
        }
    }

    /// <summary>What the parental gate tells the grown-up before the consent is given.</summary>
    public const string GateReason = "Grown-ups: type the number\nto accept the adverts.";

    /// <summary>The start button: it gives consent to adverts, so a grown-up answers the parental gate first.</summary>
    public void StartPolicyBtnClicked() => ParentalGate.Ask(Runtime, GateReason, AcceptPolicy);

    private void AcceptPolicy() => Answer(consent: 1);

    /// <summary>
    /// The "No thanks" button: the safe answer, so no gate asks first. The factory opens all the same, the
    /// adverts are never personalised (the service reads the stored 0 on every request), and the answer is kept
    /// like a yes, so later launches go straight to the menu; the grown-ups' corner can change it.
    /// </summary>
    public void DeclinePolicyBtnClicked() => Answer(consent: 0);

    private void Answer(int consent)
    {
        Runtime.Store.SetInt("PolicyOff", 100);
        isFirstTime = false;
        Runtime.Store.SetInt("ConsentSet", consent);
        Ads.Service.InitializeAds();
        FirstMainMenu().CallBannre_Custum();
        Object.SetActive(false);
        EnableMenuButtons();
    }

    public void VisitPolicy()
    {
        var address = Runtime.GetService<GameSettings>()?.PrivacyPolicyUrl ?? "";
        Runtime.Platform.Open(address);
    }

    private void ShowBanner()
    {
        Log.Debug("Show Banner");
        Ads.Service.showBanner();
    }

    private void EnableMenuButtons()
    {
        MenuOpened = true;
        Buttons.SetEnabled(Find("Play"), true);
        Buttons.SetEnabled(Find("privacybtn"), true);
    }

    // The scene's first MainMenu, active or not.
    private MainMenu FirstMainMenu()
    {
        var state = (MainMenu?)null;
        foreach (var root in Runtime.Objects.Roots)
        {
            root.Walk(ref state, static (SceneObject o, ref MainMenu? found) =>
            {
                if (found != null) return false;
                found = o.Get<MainMenu>();
                return found == null;
            }, activeOnly: false);
            if (state != null) return state;
        }
        throw new MissingObjectException("MainMenu in the scene");
    }
}
