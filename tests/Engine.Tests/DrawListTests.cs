/*
 * Guards the two halves of drawing in order: the list the runtime keeps between frames, and the
 * sort of its keys. The first test collects twice, so that a kept list exists to go stale, then
 * makes one change and compares the object names in draw order. The second checks DrawList.Sort
 * against Array.Sort for several lengths and arrangements.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Engine.Tests;

/// <summary>The draw list is kept from frame to frame; every kind of change must still show in the next one.</summary>
public class DrawListTests
{
    private static string Names(HeadlessHost host)
    {
        var list = new List<Drawable>();
        host.Runtime.CollectDrawables(list);
        return string.Join(" ", list.Select(d => d.Object.Name));
    }

    [Theory]
    [InlineData("order", "Bar Box Label Ball")]
    [InlineData("invisible", "Bar Box Label")]
    [InlineData("hide parent", "Bar Ball Label")]
    [InlineData("new sprite", "Bar Box Ball Label New")]
    [InlineData("remove sprite", "Bar Box Label")]
    [InlineData("reparent", "Bar Ball Box Label")]
    [InlineData("destroy", "Bar Box Label")]
    public void A_change_between_frames_shows_in_the_next_draw_list(string change, string expected)
    {
        var host = TestKit.Fixture();
        Assert.Equal("Bar Box Ball Label", Names(host));
        Assert.Equal("Bar Box Ball Label", Names(host)); // the kept list, unchanged
        var r = host.Runtime;
        var ball = host.Find("Ball");
        switch (change)
        {
            case "order": ball.Sprite!.DrawOrder = 10; break;
            case "invisible": ball.Sprite!.Visible = false; break;
            // Box is a child of Parent and must vanish with it, although nothing on Box or its
            // sprite is touched.
            case "hide parent": host.Find("Parent").SetActive(false); break;
            case "new sprite": r.CreateObject("New").Add(new Sprite { CollectionName = "fixture", SpriteName = "ball", DrawOrder = 9 }); break;
            case "remove sprite": ball.Remove(ball.Sprite!); break;
            case "reparent": // ties keep hierarchy order: Ball moves in front of Box under the same order
                ball.Sprite!.DrawOrder = 5;
                ball.SetParent(host.Find("Parent"));
                host.Find("Box").SetParent(null);
                break;
            case "destroy": r.Destroy(ball); break;
        }
        Assert.Equal(expected, Names(host));
        if (change == "invisible")
        {
            // The way back counts too: a sprite left out while invisible must return to its old
            // place between Box and Label.
            ball.Sprite!.Visible = true;
            Assert.Equal("Bar Box Ball Label", Names(host));
        }
    }

    [Theory]
    [InlineData(0, "in order")]
    [InlineData(1, "in order")]
    [InlineData(32, "reversed")]
    [InlineData(33, "reversed")]
    [InlineData(200, "in order")]
    [InlineData(200, "reversed")]
    [InlineData(500, "shuffled")]
    [InlineData(500, "hidden")] // hidden ones share the largest key
    public void The_draw_keys_come_out_in_order(int n, string arrangement)
    {
        // Seeding with the length gives the same keys on each run, so a failure can be repeated.
        var random = new Random(n);
        var keys = new long[n];
        for (var i = 0; i < n; i++)
            keys[i] = arrangement switch
            {
                "in order" => ((long)(i / 7) << 32) + i,
                "reversed" => ((long)(n - i) << 32) + i,
                "hidden" when i % 3 == 0 => long.MaxValue,
                _ => ((long)random.Next(-5, 5) << 32) + i,
            };
        // The copy must be taken first, because DrawList.Sort reorders the array it is given.
        var expected = (long[])keys.Clone();
        Array.Sort(expected);
        DrawList.Sort(keys);
        Assert.Equal(expected, keys);
    }
}
