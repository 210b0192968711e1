/*
 * Passes each button's call on to the kept advertising service, which must exist by then because
 * Ads.Service throws without it; a rewarded advert's outcome comes back through two callbacks that
 * raise a counter and write it to its text.
 */
using System.Globalization;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>A panel for trying the advertising service by hand: buttons for each call, and the rewarded results counted.</summary>
public sealed class AdsCallingScript : Behaviour
{
    public int success;
    public int fails;
    public SceneObject? successCount;
    public SceneObject? failCOunt;

    public void InitializeAds()
    {
        Ads.Service.InitializeAds();
        Text(successCount, nameof(successCount)).Text = "0";
        Text(failCOunt, nameof(failCOunt)).Text = "0";
    }

    public void ShowIntersitial() => Ads.Service.ShowInterstitial();

    public void ShowBanner() => Ads.Service.showBanner();

    public void HideBanner() => Ads.Service.HideBanner();

    public void ShowRewardedAd() => Ads.Service.ShowRewardedAd(RewardSuccessfull, RewardFailed);

    public void RewardSuccessfull()
    {
        // Counted before the text is looked up, so a missing text object throws with the result
        // already in the counter.
        success++;
        Text(successCount, nameof(successCount)).Text = success.ToString(CultureInfo.InvariantCulture);
    }

    public void RewardFailed()
    {
        fails++;
        Text(failCOunt, nameof(failCOunt)).Text = fails.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Checked at each write, not at start: an unset field is reported by the name passed in, an
    /// object lacking a TextMesh by its own name.
    /// </summary>
    private TextMesh Text(SceneObject? obj, string field)
    {
        var holder = obj ?? throw new MissingObjectException($"{field} of AdsCallingScript on \"{Object.Name}\"");
        return holder.Get<TextMesh>() ?? throw new MissingObjectException($"TextMesh on \"{holder.Name}\"");
    }
}
