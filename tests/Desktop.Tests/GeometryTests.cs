/*
 * Gives fixed numbers to the calculations that sit between the window and the game, and compares
 * the results exactly or to four decimals. Covered are the 16:9 view with pointer and finger
 * mapping, the seams of repeated pictures, shelf packing, folder paths, remembered window
 * positions and the boxes of changed pixels. Each test builds its own inputs and can run alone.
 * The two tables of cases feed theories, and the monitor rectangles they use are read-only.
 */
using System.Numerics;
using Tinkerphone.Desktop;
using Tinkerphone.Desktop.Rendering;

namespace Tinkerphone.Desktop.Tests;

public class GeometryTests
{
    /// <summary>
    /// Each row gives the window's size, then the expected x, y, width and height. The view grows
    /// in steps of 16×9: 1366×768 holds 85 steps, 1360×765, and the 6 and 3 pixels left over are
    /// halved and rounded down to 3 and 1. A window of 10×10 still gets one step, so its x is (10 -
    /// 16) / 2 = -3.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 1000, 4, 221, 992, 558)]       // tall: bars above and below
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]     // wide: bars left and right
    [InlineData(1366, 768, 3, 1, 1360, 765)]         // not a multiple: still exactly 16:9
    [InlineData(10, 10, -3, 0, 16, 9)]               // smaller than one step: the smallest view, centred
    public void The_view_is_the_largest_exact_16_by_9_rectangle_centred_in_the_window(int ww, int wh, int x, int y, int w, int h)
    {
        var v = Viewport.Fit(ww, wh);
        Assert.Equal(new Viewport(x, y, w, h), v);
        // Cross-multiplied to stay in whole numbers: 16 × 765 and 9 × 1360 are both 12240. It also
        // catches a row of the table that is not exactly 16:9 itself.
        Assert.Equal(16 * v.Height, 9 * v.Width);
    }

    [Fact]
    public void Pointer_positions_go_through_the_same_rectangle_and_the_window_scale()
    {
        var v = Viewport.Fit(2560, 1080);
        Assert.Equal(new Vector2(0, 0), v.ToView(new Vector2(320, 0)));
        // The window scale is applied before the bars are taken off: (640, 270) × 2 is (1280,
        // 540), and less the left bar of 320 that is (960, 540), the middle of the view.
        Assert.Equal(new Vector2(960, 540), InputMapping.ToView(new Vector2(640, 270), new Vector2(2, 2), v));
        // An x of 100 lies in the left bar, which ends at 320.
        Assert.False(v.Contains(new Vector2(100, 500)));
        // The camera size is half the visible height in world units: 1080 / (2 × 3.2) = 168.75.
        Assert.Equal(168.75f, Viewport.Fit(1920, 1080).PixelsPerUnit(3.2f));
    }

    [Fact]
    public void The_mouse_seen_as_a_touch_is_dropped_and_real_fingers_keep_their_ids()
    {
        var into = new (int, Vector2)[4];
        var mouse = new Vector2(100, 100);
        // With the button held, the touch at exactly the mouse's position is taken for the mouse
        // itself, so id 0 goes and only id 7 is written.
        var n = InputMapping.Fingers(mouse, true, [(0, mouse), (7, new Vector2(400, 300))], into);
        Assert.Equal([(7, new Vector2(400, 300))], into[..n]);
        // With the button up, a point at the mouse is a finger that happens to be there.
        Assert.Equal(1, InputMapping.Fingers(mouse, false, [(3, mouse)], into));
        // Two fingers, first finger id kept when the second comes and goes.
        Assert.Equal(2, InputMapping.Fingers(new Vector2(-1), false, [(1, new Vector2(5, 5)), (2, new Vector2(50, 50))], into));
        Assert.Equal(1, into[0].Item1);
    }

    /// <summary>
    /// Each row is length, tile, offset and the expected pieces; From and To run along the length,
    /// T0 and T1 across the picture. The offset counts in tiles and only its fraction matters, so 3
    /// acts as 0 and -0.25 starts at 0.75. For length 4, tile 2, offset 0.5, the first half tile
    /// covers 0 to 1, a whole one 1 to 3, and the last half 3 to 4.
    /// </summary>
    public static TheoryData<float, float, float, WrapSegment[]> Cuts => new()
    {
        { 1f, 1f, 0f, [new(0, 1, 0, 1)] },
        { 2.5f, 1f, 0f, [new(0, 1, 0, 1), new(1, 2, 0, 1), new(2, 2.5f, 0, 0.5f)] },
        { 1f, 1f, 0.25f, [new(0, 0.75f, 0.25f, 1), new(0.75f, 1, 0, 0.25f)] },
        { 1f, 1f, -0.25f, [new(0, 0.25f, 0.75f, 1), new(0.25f, 1, 0, 0.75f)] },
        { 1f, 1f, 3f, [new(0, 1, 0, 1)] },
        { 4f, 2f, 0.5f, [new(0, 1, 0.5f, 1), new(1, 3, 0, 1), new(3, 4, 0, 0.5f)] },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_repeated_picture_is_cut_at_its_seams(float length, float tile, float offset, WrapSegment[] expected)
    {
        Span<WrapSegment> into = stackalloc WrapSegment[16];
        var n = WrapSegment.Cut(length, tile, offset, into);
        // The count comes first, as the loop may read only the entries that Cut has filled.
        Assert.Equal(expected.Length, n);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(expected[i].From, into[i].From, 4);
            Assert.Equal(expected[i].To, into[i].To, 4);
            Assert.Equal(expected[i].T0, into[i].T0, 4);
            Assert.Equal(expected[i].T1, into[i].T1, 4);
        }
    }

    [Fact]
    public void Cutting_stops_when_the_room_runs_out_and_refuses_nonsense()
    {
        Span<WrapSegment> into = stackalloc WrapSegment[3];
        // A hundred tiles would need a hundred pieces; the span's three are filled and the rest is
        // dropped, without an exception.
        Assert.Equal(3, WrapSegment.Cut(100, 1, 0, into));
        // A tile of zero length and an offset that is not a number both give no pieces at all.
        Assert.Equal(0, WrapSegment.Cut(1, 0, 0, into));
        Assert.Equal(0, WrapSegment.Cut(1, 1, float.NaN, into));
    }

    [Fact]
    public void Packed_pictures_never_overlap_and_ones_too_big_are_refused()
    {
        var packer = new ShelfPacker(256, padding: 2);
        var placed = new List<(int X, int Y, int W, int H)>();
        // A fixed seed gives the same sizes on every run, so a failure can be repeated.
        var rng = new Random(4);
        for (var i = 0; i < 200; i++)
        {
            var (w, h) = (rng.Next(4, 70), rng.Next(4, 70));
            // Not all 200 need to fit; a refused picture is left out of the list.
            if (packer.TryPlace(w, h, out var x, out var y)) placed.Add((x, y, w, h));
        }
        // Without this, a packer that refused nearly everything would pass the loops below with
        // hardly anything compared.
        Assert.True(placed.Count > 20);
        foreach (var a in placed)
        {
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= 256 && a.Y + a.H <= 256);
            // Each rectangle is widened by the padding of 2 before the comparison, so two pictures
            // that merely stand too close fail as well as two that overlap.
            foreach (var b in placed)
                if (a != b) Assert.False(a.X < b.X + b.W + 2 && b.X < a.X + a.W + 2 && a.Y < b.Y + b.H + 2 && b.Y < a.Y + a.H + 2, $"{a} overlaps {b}");
        }
        // A picture 255 wide would leave a single pixel of the 256, and with the default padding
        // that is refused.
        Assert.False(new ShelfPacker(256).TryPlace(255, 10, out _, out _));
    }

    [Fact]
    public void Paths_follow_the_user_folders_or_the_data_dir()
    {
        // The lookup is a dictionary, so the machine's own variables play no part. Three cases in
        // one: the data folder has no variable and comes from HOME, the config folder's absolute
        // path is taken, and the cache's relative one is passed over for HOME's .cache.
        var env = new Dictionary<string, string> { ["HOME"] = "/home/kid", ["XDG_CONFIG_HOME"] = "/cfg", ["XDG_CACHE_HOME"] = "relative/ignored" };
        var p = DesktopPaths.Resolve(null, k => env.GetValueOrDefault(k));
        Assert.Equal(new DesktopPaths("/home/kid/.local/share/tinkerphone", "/cfg/tinkerphone/settings.json", "/home/kid/.cache/tinkerphone"), p);
        // A given data folder holds all three paths, and needs no variable: the lookup answers
        // null to everything.
        var d = DesktopPaths.Resolve("/data/tp", _ => null);
        Assert.Equal(new DesktopPaths("/data/tp", "/data/tp/settings.json", "/data/tp/cache"), d);
    }

    [Fact]
    public void A_relative_home_is_ignored_as_a_relative_xdg_folder_is()
    {
        var env = new Dictionary<string, string> { ["HOME"] = "kid" };
        // Unlike a relative XDG folder, which has HOME to fall back on, a relative HOME leaves
        // nothing to build the paths from, so it is a usage error.
        var e = Assert.Throws<UsageException>(() => DesktopPaths.Resolve(null, k => env.GetValueOrDefault(k)));
        Assert.Contains("HOME (\"kid\") is not an absolute path", e.Message);
        // Folders that are all given need no home at all.
        env["XDG_DATA_HOME"] = "/d";
        env["XDG_CONFIG_HOME"] = "/c";
        env["XDG_CACHE_HOME"] = "/k";
        Assert.Equal(new DesktopPaths("/d/tinkerphone", "/c/tinkerphone/settings.json", "/k/tinkerphone"), DesktopPaths.Resolve(null, k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// Right begins where Wide ends, at x 1920. Left ends at 0 and starts 200 lower, so its
    /// coordinates cover negative x.
    /// </summary>
    private static readonly ScreenRect Laptop = new(0, 0, 1366, 768), Wide = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024), Left = new(-1280, 200, 1280, 1024);

    /// <summary>
    /// Each row is the remembered window, the monitors, and the expected place, or null where Fit
    /// declines. The monitor with the larger share wins: at x 1500 a width of 1280 has 420 pixels
    /// on Wide and 860 on Right, so it moves to 1920; at 1200 it has 720 and 560, so it moves back
    /// to 1920 - 1280 = 640.
    /// </summary>
    public static TheoryData<ScreenRect, ScreenRect[], ScreenRect?> Placements => new()
    {
        { new(100, 80, 1280, 720), [Wide], new(100, 80, 1280, 720) },            // whole on its monitor: kept
        { new(670, 100, 1280, 720), [Wide], new(640, 100, 1280, 720) },          // remembered when narrower: 30 px past the edge, brought back
        { new(300, -40, 1280, 720), [Wide], new(300, 0, 1280, 720) },            // above the top
        { new(2000, 50, 1280, 720), [Wide, Right], new(1920, 50, 1280, 720) },   // the second monitor: kept there, made whole
        { new(2000, 50, 1000, 600), [Wide, Right], new(2000, 50, 1000, 600) },
        { new(-1000, 300, 640, 360), [Wide, Left], new(-1000, 300, 640, 360) },  // a monitor left of the first
        { new(1500, 100, 1280, 720), [Wide, Right], new(1920, 100, 1280, 720) }, // across two: onto the one it is mostly on
        { new(1200, 100, 1280, 720), [Wide, Right], new(640, 100, 1280, 720) },
        { new(100, 100, 1920, 1080), [Laptop], new(0, 0, 1366, 768) },           // bigger than the monitor: shrunk to it
        { new(2000, 50, 1280, 720), [Wide], null },                              // its monitor is not plugged in: the window system chooses
        { new(100, 100, 1280, 720), [new(0, 0, 0, 0)], null },                   // no monitor known
        { new(100, 100, 1280, 720), [], null },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_remembered_window_is_kept_on_the_monitor_it_is_on_and_made_whole_there(ScreenRect remembered, ScreenRect[] monitors, ScreenRect? expected)
    {
        Assert.Equal(expected != null, WindowPlacement.Fit(remembered, monitors, out var placed));
        // When Fit declines, it must still hand back the remembered rectangle unchanged.
        Assert.Equal(expected ?? remembered, placed);
    }

    [Fact]
    public void Changed_pixels_far_apart_stay_apart_near_ones_join_and_every_pixel_added_stays_covered()
    {
        var area = new ChangedArea();
        var title = new PixelBox(200, 300, 1200, 620);
        var button = new PixelBox(1380, 670, 1660, 980);
        var beside = new PixelBox(1210, 400, 1300, 500); // 10 px from the title: one pass over both
        area.Add(title);
        area.Add(button);
        Assert.Equal([title, button], area.Boxes.ToArray());
        area.Add(beside);
        // The joined box is the smallest around both: only the right edge moves, from 1200 to
        // 1300. The button stays apart, 80 pixels further right and 50 lower.
        Assert.Equal([new PixelBox(200, 300, 1300, 620), button], area.Boxes.ToArray());

        // Sparks all over the screen: never more than a few boxes, and each spark inside one of them.
        var sparks = new List<PixelBox>();
        // The remainders scatter the 12-pixel sparks in the same way on every run.
        for (var i = 0; i < 40; i++) sparks.Add(new PixelBox(i * 97 % 1900, i * 53 % 1060, i * 97 % 1900 + 12, i * 53 % 1060 + 12));
        foreach (var b in sparks) area.Add(b);
        Assert.InRange(area.Boxes.Length, 1, ChangedArea.MaxBoxes);
        // The title, button and neighbour were added to the same area earlier, so they must still
        // be covered after all the joining.
        foreach (var b in sparks.Append(title).Append(button).Append(beside))
        {
            var covered = false;
            // An intersection equal to the box itself means the box lies wholly inside; being
            // covered by two boxes in part does not count.
            foreach (var box in area.Boxes) covered |= box.Intersect(b) == b;
            Assert.True(covered, $"{b} is not inside any box");
        }
        // Boxes never overlap one another: their pixels would be drawn twice.
        var boxes = area.Boxes.ToArray();
        for (var i = 0; i < boxes.Length; i++)
            for (var j = i + 1; j < boxes.Length; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"{boxes[i]} overlaps {boxes[j]}");
    }
}
