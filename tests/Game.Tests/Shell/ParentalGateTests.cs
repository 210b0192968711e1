using System.Globalization;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

public class ParentalGateTests
{
    private static (HeadlessHost Host, RecordingPlatform Outside, ParentalGate Gate) Menu(GameSettings? settings = null)
    {
        var outside = new RecordingPlatform();
        var host = ShellKit.Menu(settings ?? ShellKit.Settings(gate: true), platform: outside);
        return (host, outside, Assert.IsType<ParentalGate>(host.Runtime.Platform));
    }

    private static void Type(HeadlessHost host, string digits)
    {
        foreach (var d in digits) host.Tap($"ParentalGate_digit{d}");
    }

    [Fact]
    public void The_policy_page_opens_only_once_a_grown_up_has_answered_and_cancel_opens_nothing()
    {
        var (host, outside, gate) = Menu();
        ShellKit.Tap(host, "policyLink");
        host.Step();
        Assert.True(gate.IsShown);
        Assert.Empty(outside.OpenedAddresses);

        // a child pressing the game's buttons behind the gate reaches nothing
        ShellKit.Tap(host, "startBtn");
        Assert.False(host.Runtime.Store.HasKey("PolicyOff"));

        host.Tap("ParentalGate_cancel");
        Assert.False(gate.IsShown);
        Assert.Empty(outside.OpenedAddresses);

        ShellKit.Tap(host, "policyLink");
        host.Step();
        var wrong = (gate.Answer + 1).ToString(CultureInfo.InvariantCulture);
        Type(host, wrong);
        Assert.True(gate.IsShown, "a wrong answer asks a new sum");
        Assert.Empty(outside.OpenedAddresses);
        Type(host, gate.Answer.ToString(CultureInfo.InvariantCulture));
        Assert.False(gate.IsShown);
        Assert.Equal(["https://tinkerphone.example/privacy"], outside.OpenedAddresses);
    }

    [Theory]
    [InlineData("com.tinkerphone.factory", "https://store.example/details?id=com.tinkerphone.factory")]
    [InlineData("com.tinker_phone.f2", "https://store.example/details?id=com.tinker_phone.f2")]
    [InlineData("com.x&id=evil.y", null)]
    [InlineData("com.x\" ; rm -rf ~", null)]
    [InlineData("single", null)]
    [InlineData("", null)]
    [InlineData("1com.x", null)]
    public void The_store_page_carries_a_checked_package_name_and_waits_for_the_gate(string package, string? expected)
    {
        var settings = ShellKit.Settings(gate: true);
        settings.PackageName = package;
        var (host, outside, gate) = Menu(settings);
        MobAdsNetwork.instance!.RateUs();
        host.Step();
        if (expected == null)
        {
            Assert.False(gate.IsShown);
            Assert.Contains("The store page is not opened", host.Log.ToString());
            Assert.Empty(outside.OpenedAddresses);
            return;
        }
        Assert.True(gate.IsShown);
        Assert.Empty(outside.OpenedAddresses);
        Type(host, gate.Answer.ToString(CultureInfo.InvariantCulture));
        Assert.Equal([expected], outside.OpenedAddresses);
        Assert.True(Uri.TryCreate(outside.OpenedAddresses[0], UriKind.Absolute, out var uri) && uri.Scheme == "https");
    }

    [Fact]
    public void With_the_gate_turned_off_the_page_opens_at_once()
    {
        var outside = new RecordingPlatform();
        var host = ShellKit.Menu(ShellKit.Settings(gate: false), platform: outside);
        Assert.Same(outside, host.Runtime.Platform);
        ShellKit.Tap(host, "policyLink");
        Assert.Equal(["https://tinkerphone.example/privacy"], outside.OpenedAddresses);
    }

    [Fact]
    public void Sums_always_need_two_digits()
    {
        var host = GameBoot.CreateHost(ShellKit.Settings(gate: true));
        var gate = (ParentalGate)host.Runtime.Platform;
        for (var i = 0; i < 200; i++)
        {
            gate.Open("https://tinkerphone.example/privacy");
            Assert.InRange(gate.Answer, 11, 18);
        }
    }
}
