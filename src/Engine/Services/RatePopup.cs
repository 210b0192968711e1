using System.Numerics;
using System.Text.RegularExpressions;

namespace Tinkerphone.Engine;

/// <summary>
/// The store's details-page address for a package. The package name is checked against the store's
/// package-name pattern (two or more dot-separated parts, each a letter followed by letters, digits or
/// underscores) and then escaped as the value of the query key "id", so nothing in it can change the address.
/// The template is the store link setting with "{id}" where the escaped name goes; the address it makes must
/// pass the rule for every outside address (<see cref="WebAddress"/>).
/// </summary>
public static partial class StoreLink
{
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();

    public static bool IsValidPackageName(string? name) => name != null && name.Length <= 255 && PackageName().IsMatch(name);

    public static bool TryBuild(string template, string? packageName, out string address, out string problem)
    {
        address = "";
        if (!IsValidPackageName(packageName))
        {
            problem = $"the package name \"{packageName}\" is not a valid package name";
            return false;
        }
        if (!template.Contains("{id}", StringComparison.Ordinal))
        {
            problem = $"the store link \"{template}\" has no {{id}} for the package name";
            return false;
        }
        address = template.Replace("{id}", Uri.EscapeDataString(packageName!), StringComparison.Ordinal);
        if (!WebAddress.IsSafe(address, out var reason))
        {
            problem = $"the store link \"{WebAddress.Printable(template)}\" does not make an address the game may open ({reason})";
            address = "";
            return false;
        }
        problem = "";
        return true;
    }
}

/// <summary>What the rate popup needs to know: where the store page is, and when it is due.</summary>
public sealed class RatePopupSettings
{
    /// <summary>The details-page address to open on "Rate now" (already built with <see cref="StoreLink"/>).</summary>
    public string StoreAddress { get; set; } = "";

    /// <summary>Custom events counted before the popup first comes up.</summary>
    public int EventsUntilPrompt { get; set; } = 3;

    /// <summary>Custom events counted after "Later" before it comes up again.</summary>
    public int EventsUntilReminder { get; set; } = 5;
}

/// <summary>
/// The rate-this-app popup. The game counts one custom event each time the player reaches the moment worth
/// rating and then asks the popup to show if due. It is due when at least
/// <see cref="RatePopupSettings.EventsUntilPrompt"/> events have been counted (after "Later": another
/// <see cref="RatePopupSettings.EventsUntilReminder"/>), and never again once the player rated or said no.
/// Its records are in the persistent store under its own keys:
/// <list type="bullet">
/// <item><c>RatePopup.events</c>: custom events counted so far;</item>
/// <item><c>RatePopup.dueAt</c>: the event count at which it is next due (absent: the first prompt);</item>
/// <item><c>RatePopup.done</c>: 1 once the player chose "Rate now" or "No, thanks".</item>
/// </list>
/// The dialog is a modal panel of the <see cref="OverlayLayer"/>; "Rate now" opens the store page through the
/// platform (so the parental gate stands before it).
/// </summary>
public sealed class RatePopup
{
    public const string EventsKey = "RatePopup.events";
    public const string DueAtKey = "RatePopup.dueAt";
    public const string DoneKey = "RatePopup.done";

    private readonly Runtime _runtime;
    private OverlayPanel? _panel;
    private Action? _onClose;

    public RatePopup(Runtime runtime, RatePopupSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
    }

    public static RatePopup? Of(Runtime runtime) => runtime.GetService<RatePopup>();

    public RatePopupSettings Settings { get; }

    public bool IsShown => _panel?.Shown ?? false;

    public int EventCount => _runtime.Store.GetInt(EventsKey);

    /// <summary>Counts one custom event.</summary>
    public void CountCustomEvent() => _runtime.Store.SetInt(EventsKey, EventCount + 1);

    /// <summary>Whether the popup would come up now.</summary>
    public bool IsDue
    {
        get
        {
            var store = _runtime.Store;
            if (store.GetInt(DoneKey) == 1) return false;
            var dueAt = store.HasKey(DueAtKey) ? store.GetInt(DueAtKey) : Settings.EventsUntilPrompt;
            return EventCount >= dueAt;
        }
    }

    /// <summary>Shows the dialog if it is due; <paramref name="onClose"/> (may be null) runs when it is answered.</summary>
    public bool ShowIfDue(Action? onClose = null)
    {
        if (IsShown || !IsDue) return false;
        _onClose = onClose;
        _panel ??= Build();
        _panel.Show();
        return true;
    }

    private void Answer(bool rate, bool never)
    {
        var store = _runtime.Store;
        if (rate || never) store.SetInt(DoneKey, 1);
        else store.SetInt(DueAtKey, EventCount + Settings.EventsUntilReminder);
        _panel?.Hide();
        if (rate && Settings.StoreAddress.Length > 0) _runtime.Platform.Open(Settings.StoreAddress);
        var close = _onClose;
        _onClose = null;
        close?.Invoke();
    }

    private OverlayPanel Build()
    {
        var panel = OverlayLayer.Of(_runtime).CreatePanel("RatePopup", OverlayLayer.BaseDrawOrder + 200, modal: true,
            Vector2.Zero, new Vector2(7.4f, 4.2f), new Color(1f, 0.97f, 0.9f));
        var ink = new Color(0.17f, 0.18f, 0.26f);
        panel.AddText("RatePopup_title", "Enjoying the factory?", new Vector2(0, 1.35f), 0.5f, ink);
        panel.AddText("RatePopup_text", "Grown-ups: a rating in the store helps us a lot.", new Vector2(0, 0.6f), 0.28f, ink);
        for (var i = 0; i < 5; i++) panel.AddPicture($"RatePopup_star{i + 1}", "common", "star_gold", new Vector2(-1.6f + i * 0.8f, -0.2f), 0.5f);
        panel.AddButton("RatePopup_rate", new Vector2(-2.3f, -1.3f), new Vector2(2.1f, 0.86f), OverlayButtonRole.Answer,
            () => Answer(rate: true, never: false), label: "Rate now", picture: "plate_rect_green");
        panel.AddButton("RatePopup_later", new Vector2(0, -1.3f), new Vector2(2.1f, 0.86f), OverlayButtonRole.Close,
            () => Answer(rate: false, never: false), label: "Later", picture: "plate_rect_blue");
        panel.AddButton("RatePopup_never", new Vector2(2.3f, -1.3f), new Vector2(2.1f, 0.86f), OverlayButtonRole.Answer,
            () => Answer(rate: false, never: true), label: "No, thanks", picture: "plate_rect_purple");
        return panel;
    }
}
