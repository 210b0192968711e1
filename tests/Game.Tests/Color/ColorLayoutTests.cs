using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.ColorStage;

/// <summary>The colour stage's layout: what a child presses is a finger wide and clear of the banner strip.</summary>
public class ColorLayoutTests
{
    private static IEnumerable<SceneObject> All(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in All(c)) yield return d;
    }

    [Fact]
    public void Everything_a_child_presses_is_big_enough_and_clear_of_the_banner_strip()
    {
        var run = ColorRun.Start();
        var pressable = run.Runtime.Objects.Roots.SelectMany(All)
            .Where(o => o.Collider != null && (o.Has<MessageButton>() || o.Tag == "blocks")).ToList();
        Assert.Equal(4 + 1 + 4 + 1 + 4, pressable.Count); // valves, the filling valve, colour buttons, next, blocks
        var bannerBottom = 3.2f - 0.62f; // in the camera's own space, at both of its stops
        foreach (var o in pressable)
        {
            // the blocks wait at 0.55 and pulse down to 0.5
            var shrink = o.Tag == "blocks" ? 0.5f / 0.55f : 1f;
            var (min, max) = o.Collider!.WorldBounds();
            var (pmin, pmax) = o.Sprite!.WorldBounds();
            Assert.True((max.X - min.X) * shrink >= 0.8f && (max.Y - min.Y) * shrink >= 0.8f, $"{o.Name} is {max - min} across");
            Assert.True((pmax.X - pmin.X) * shrink >= 0.8f && (pmax.Y - pmin.Y) * shrink >= 0.8f, $"{o.Name}'s picture is {pmax - pmin} across");
            Assert.True(max.Y < bannerBottom, $"{o.Name} reaches up to {max.Y}, under the banner");
        }
    }
}
