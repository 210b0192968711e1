using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>Enabling a button: its <c>MessageButton</c> answers presses or not; its look stays.</summary>
internal static class Buttons
{
    public static void SetEnabled(SceneObject obj, bool enabled)
    {
        var button = obj.Get<MessageButton>() ?? throw new MissingObjectException($"MessageButton on \"{obj.Name}\"");
        button.Enabled = enabled;
    }

    public static bool IsEnabled(SceneObject obj) =>
        (obj.Get<MessageButton>() ?? throw new MissingObjectException($"MessageButton on \"{obj.Name}\"")).Enabled;
}

/// <summary>The kept advertising service, for the game's callers.</summary>
internal static class Ads
{
    public static MobAdsNetwork Service => MobAdsNetwork.instance ?? throw new MissingObjectException("the advertising service MobAdsNetwork.instance");
}
