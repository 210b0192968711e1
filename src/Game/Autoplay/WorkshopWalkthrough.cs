using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// The developer workshop: answer the consent panel and the rate box, try the first interstitial and the first
/// rewarded advert from the test panel, page the carousel to its last card, and pick that card (which opens the
/// colour stage).
/// </summary>
public sealed class WorkshopWalkthrough : StageWalkthrough
{
    public override int SceneIndex => GameScenes.Workshop;

    public override AutoMove? NextMove(Runtime runtime)
    {
        if (Active(runtime, "loadingCover") != null) return null;
        foreach (var name in (ReadOnlySpan<string>)["acceptBtn", "policyOk", "rateYes"])
            if (Ready(runtime, name) is { } answer) return answer;
        // The first interstitial (the first id of several is up: after its close the turn has moved on) and the
        // first reward (none counted yet).
        if (MobAdsNetwork.instance is { InterstitialIds.Length: > 1 } ads && MobAdsNetwork.interstitial is { } first
            && first.IsLoaded() && first.AdUnitId == ads.InterstitialIds[0])
            return Ready(runtime, "adsInterstitial");
        if (MobAdsNetwork.rewardedAd?.IsLoaded() == true && Active(runtime, "successCount")?.Get<TextMesh>() is { Text: "0" })
            return Ready(runtime, "adsRewarded");
        var carousel = Active(runtime, "Carousel")?.Get<Sel>();
        var strip = Active(runtime, "Objs");
        if (carousel == null || strip == null || !IsAtRest(runtime, strip)) return null;
        return carousel.F1Counter < 3 ? Ready(runtime, "NextBtn") : Ready(runtime, "pick4");
    }

    private static AutoMove? Ready(Runtime runtime, string name) =>
        Active(runtime, name) is { } b && IsButtonReady(b) ? AutoMove.Tap(b) : null;
}
