/*
 * Drives the rate popup in a headless host by counting events, asking whether it is due and
 * tapping its buttons. The event count and the final answer sit in the host's store, so a second
 * host on the same data folder carries on from them. The parental gate is switched on, with a
 * recording platform behind it that tells which addresses were really opened.
 */
using System.Globalization;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

public class RatePopupTests
{
    private static (HeadlessHost Host, RatePopup Popup, RecordingPlatform Outside) Start()
    {
        var outside = new RecordingPlatform();
        var s = new ServiceHost(ShellKit.Settings(gate: true), platform: outside);
        return (s.Host, RatePopup.Of(s.Host.Runtime)!, outside);
    }

    /// <summary>Counts one event and asks, as the last stage does when it starts.</summary>
    private static bool Reach(HeadlessHost host, RatePopup popup)
    {
        popup.CountCustomEvent();
        var shown = popup.ShowIfDue();
        host.Step(2);
        return shown;
    }

    [Fact]
    public void It_comes_up_on_the_third_event_again_five_events_after_later_and_never_after_no()
    {
        var (host, popup, _) = Start();
        var seen = new List<int>();
        // Event 3 shows the popup and "later" puts it off to 3 + 5 = 8. There "never" ends it, so
        // events 9 and 10 are still counted but show nothing.
        for (var i = 1; i <= 10; i++)
        {
            if (!Reach(host, popup)) continue;
            seen.Add(i);
            Assert.True(popup.IsShown);
            host.Tap(seen.Count == 1 ? "RatePopup_later" : "RatePopup_never");
            Assert.False(popup.IsShown);
        }
        Assert.Equal([3, 8], seen);
        Assert.Equal(1, host.Runtime.Store.GetInt(RatePopup.DoneKey));
        Assert.Equal(10, host.Runtime.Store.GetInt(RatePopup.EventsKey));
    }

    [Fact]
    public void Its_records_outlive_the_process()
    {
        var dir = ShellKit.TempDir();
        var first = GameBoot.CreateHost(ShellKit.Settings(), dir);
        var popup = RatePopup.Of(first.Runtime)!;
        popup.CountCustomEvent();
        popup.CountCustomEvent();
        Assert.False(popup.IsDue);
        var second = GameBoot.CreateHost(ShellKit.Settings(), dir);
        var again = RatePopup.Of(second.Runtime)!;
        // The first host stored two events, so this single one is the third and makes the popup
        // due.
        again.CountCustomEvent();
        Assert.True(again.IsDue);
    }

    [Fact]
    public void Rate_now_opens_the_store_page_behind_the_parental_gate_and_ends_the_prompts()
    {
        var (host, popup, outside) = Start();
        var closed = 0;
        for (var i = 0; i < 3; i++) popup.CountCustomEvent();
        Assert.True(popup.ShowIfDue(() => closed++));
        host.Step(2);
        host.Tap("RatePopup_rate");
        Assert.Equal(1, closed);
        var gate = (ParentalGate)host.Runtime.Platform;
        host.Step();
        Assert.True(gate.IsShown);
        Assert.Empty(outside.OpenedAddresses);
        // The gate has one button per digit, so the answer is typed digit by digit; the address
        // reaches the recorder only after the last one.
        foreach (var d in gate.Answer.ToString(CultureInfo.InvariantCulture)) host.Tap($"ParentalGate_digit{d}");
        Assert.Equal(["https://store.example/details?id=com.tinkerphone.factory"], outside.OpenedAddresses);
        popup.CountCustomEvent();
        Assert.False(popup.IsDue);
    }
}
