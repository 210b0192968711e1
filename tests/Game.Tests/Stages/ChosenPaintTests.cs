/*
 * Checks that the paint number chosen in the colour stage reaches later scenes as a suffix on
 * sprite names. GameManager.Instance.blockColor still holds the number once the assembly has
 * loaded. One test follows a single game from colouring through assembly to packing, so its checks
 * must keep scene order; the other starts the two later stages directly.
 */
using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;
using Tinkerphone.Game.Tests.Assemble;
using Tinkerphone.Game.Tests.Packing;
using Tinkerphone.Game.Tests.Shell;

namespace Tinkerphone.Game.Tests.Stages;

/// <summary>The paint a child picks in the colour stage is the paint of the phones' back covers and of the packed box.</summary>
public class ChosenPaintTests
{
    private static string SpriteOf(HeadlessHost host, string name) => host.Find(name).Sprite!.SpriteName;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_paint_picked_in_the_colour_stage_is_on_the_back_covers_and_on_the_box_on_the_truck(int paint)
    {
        var host = ShellKit.Host();
        // Set before the player is attached, so the choice is in place by its first move.
        host.Runtime.SetService(new AutoplayChoices([("colour", paint.ToString(System.Globalization.CultureInfo.InvariantCulture))]));
        GameBoot.StartAt(host.Runtime, GameScenes.Color);
        AutoPlayer.Attach(host.Runtime, strict: true);
        host.Step();

        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == GameScenes.Assemble, 600), $"never reached the assembly; stopped in scene {host.Runtime.SceneIndex}");
        host.Step();
        Assert.Equal(paint, GameManager.Instance.blockColor);
        // With paint 3, back1 to back3 must each show "back_paint3".
        for (var n = 1; n <= 3; n++) Assert.Equal("back_paint" + paint, SpriteOf(host, "back" + n));

        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex == GameScenes.Packing, 600), $"never reached the packing; stopped in scene {host.Runtime.SceneIndex}");
        host.Step();
        var band = host.Find("band");
        var box = host.Find("box");
        Assert.Equal("band_paint" + paint, band.Sprite!.SpriteName);
        // the band stays on the box when it closes, and over it while it is carried and on the truck
        var carried = false;
        // The condition doubles as a probe: its assertion and the carried flag are evaluated at
        // each check, not just at the end.
        Assert.True(host.StepUntil(() =>
        {
            Assert.True(band.Sprite.DrawOrder > box.Sprite!.DrawOrder, "the band is drawn under the box");
            // Latched, because the box may no longer have the carried draw order once it rests.
            carried |= box.Sprite.DrawOrder == StageDrag.CarriedOrder;
            // Being parented to the truck is not enough; a Move tween may still be running.
            return box.Parent?.Name == "truck" && !host.Runtime.Tweens.TryGetRunning(box, TweenKind.Move, out _);
        }, 240), "the box never came to rest on the truck");
        Assert.True(carried, "the box was never carried");
        Assert.Equal("box", box.Sprite!.SpriteName);
        Assert.Equal(1f, band.Sprite.Tint.A);
        Assert.True(band.Sprite.Visible);
        Assert.Equal("band_paint" + paint, band.Sprite.SpriteName);
    }

    /// <summary>
    /// With no colour stage played, blockColor is 0 and the sprite names carry no paint suffix.
    /// </summary>
    [Fact]
    public void A_stage_started_on_its_own_keeps_its_own_colours()
    {
        var assemble = AssembleRun.Start();
        Assert.Equal(0, assemble.Game.blockColor);
        for (var n = 1; n <= 3; n++) Assert.Equal("back", assemble.Find("back" + n).Sprite!.SpriteName);
        var packing = PackingRun.Start();
        packing.Host.Step();
        Assert.Equal("band", packing.SpriteName("band"));
    }
}
