using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

/// <summary>What a small child meets in the menu: every picture answers, grown-up things wait behind their dialogs.</summary>
public class MenuChildTests
{
    [Fact]
    public void In_every_state_of_the_menu_the_targets_are_finger_sized_and_a_scene_dialog_dims_the_banner_too()
    {
        var first = ShellKit.Menu(ShellKit.Settings(gate: true));
        first.StepSeconds(1);
        Assert.Empty(ChildChecks.SmallTargets(first.Runtime)); // the consent panel
        ShellKit.Tap(first, "startBtn");
        first.Step();
        Assert.Empty(ChildChecks.SmallTargets(first.Runtime)); // the parental gate over it

        var dir = ShellKit.TempDir();
        ShellKit.Host(dataDir: dir).Runtime.Store.SetInt("PolicyOff", 100);
        var host = ShellKit.Menu(dataDir: dir);
        ShellKit.UntilMenuShown(host);
        Assert.True(host.StepUntil(() => host.Runtime.TryFind("AdBanner", out _), 5), "the banner never showed");
        var layer = OverlayLayer.Of(host.Runtime);
        Assert.Empty(ChildChecks.SmallTargets(host.Runtime));
        Assert.False(layer.SceneDimmed);

        foreach (var (open, close) in new (Action Open, Action Close)[]
        {
            (() => ShellKit.Tap(host, "privacybtn"), () => ShellKit.Tap(host, "privacyOk")),
            (() => { host.Back(); host.StepSeconds(0.4f); }, () => { ShellKit.Tap(host, "exitNo"); host.StepSeconds(0.4f); }),
        })
        {
            open();
            Assert.True(layer.SceneDimmed);
            Assert.True(host.Find("AdBanner_dim").ActiveInHierarchy, "the banner stays bright over the dimmed menu");
            Assert.Empty(ChildChecks.SmallTargets(host.Runtime));
            close();
            Assert.False(layer.SceneDimmed);
            Assert.False(host.Runtime.TryFind("AdBanner_dim", out _));
        }
        // parked, the exit dialog's veil is away with it: nothing of it shows in the view
        Assert.False(host.Runtime.TryFind("exitDim", out _));
    }

    [Fact]
    public void A_tap_on_the_menus_boxes_and_phones_answers_and_the_consent_panel_keeps_a_child_out()
    {
        var host = ShellKit.Menu();
        host.StepSeconds(1);
        var pokes = host.Runtime.Pokes;
        var count = pokes.Count;
        host.Tap(ClearPoint.On(host.Runtime, host.Find("consentDim"))); // the dimmed menu beside the consent panel
        Assert.Equal(count + 1, pokes.Count);
        Assert.Equal("consentDim", pokes.LastTarget!.Name);
        Assert.Equal(0, host.Runtime.Store.GetInt("PolicyOff"));

        ShellKit.Tap(host, "startBtn");
        ShellKit.UntilMenuShown(host);
        host.StepSeconds(0.5f);
        host.Tap(ClearPoint.On(host.Runtime, host.Find("menuBackground"))); // the menu's picture, where nothing lies on it
        Assert.Equal(count + 2, pokes.Count);
        Assert.Equal("menuBackground", pokes.LastTarget!.Name);
        Assert.Equal(PokeStyle.Sparkle, pokes.LastStyle);
        host.Tap(host.Find("title").PressPoint()); // the title
        Assert.Equal(count + 3, pokes.Count);
        Assert.Equal("title", pokes.LastTarget!.Name);
        Assert.Equal(PokeStyle.Squash, pokes.LastStyle);
    }
}
