using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// A consent panel with Accept and Decline, and a privacy panel with OK. Either answer, or an answer given on
/// an earlier launch, starts the advertising service; declining keeps the adverts non-personalised.
/// </summary>
public sealed class ConcentAndPolicy : Behaviour
{
    public SceneObject? consentPanel;
    public SceneObject? privacyPanel;

    protected override void OnStarted()
    {
        if (Runtime.Store.HasKey("ConsentSet"))
        {
            Ads.Service.InitializeAds();
            Panel(consentPanel, nameof(consentPanel)).SetActive(false);
        }
        else
        {
            Panel(consentPanel, nameof(consentPanel)).SetActive(true);
        }
    }

    /// <summary>Accept gives consent to personalised adverts: a grown-up answers the parental gate first.</summary>
    public void Accept() => ParentalGate.Ask(Runtime, AdsConsent.GateReason, Accepted);

    private void Accepted()
    {
        Runtime.Store.SetInt("ConsentSet", 1);
        Panel(consentPanel, nameof(consentPanel)).SetActive(false);
        Ads.Service.InitializeAds();
    }

    public void Decline()
    {
        Runtime.Store.SetInt("ConsentSet", 0);
        Panel(consentPanel, nameof(consentPanel)).SetActive(false);
        Ads.Service.InitializeAds();
    }

    public void ShowPrivacy() => Panel(privacyPanel, nameof(privacyPanel)).SetActive(true);

    public void PrivacyOkay() => Panel(privacyPanel, nameof(privacyPanel)).SetActive(false);

    private SceneObject Panel(SceneObject? panel, string field) =>
        panel ?? throw new MissingObjectException($"{field} of ConcentAndPolicy on \"{Object.Name}\"");
}
