using Tinkerphone.Desktop;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// Lost clicks found from the window system's own button events beside what raylib reports, frame by frame.
/// A frame is written as its tokens: P raylib reports a press; d a press over our window; o a press elsewhere
/// (another window, or one stacked above ours); u a release; - nothing. The answer is the clicks found per frame.
/// </summary>
public sealed class LostClicksTests
{
    [Theory]
    [InlineData("d u | -", "0 1")]                          // a quick click within one frame
    [InlineData("d | u | -", "0 1 0")]                      // a quick click across our reads, yet between two of raylib's polls
    [InlineData("d u d u | -", "0 2")]                      // two quick clicks in one frame
    [InlineData("P d | - | - | u", "0 0 0 0")]              // a click over several frames, seen by both at once
    [InlineData("d | P | - | u", "0 0 0 0")]                // raylib sees the press a frame later
    [InlineData("d | P u | -", "0 0 0")]                    // ... and the release comes with it
    [InlineData("P | d | u | -", "0 0 0 0")]                // raylib sees the press a frame earlier
    [InlineData("o u | - | -", "0 0 0")]                    // a click outside the window
    [InlineData("o u d u | -", "0 1")]                      // one outside, then one on the window
    [InlineData("d | - | - | u | -", "0 0 0 0 0")]          // held, yet raylib never sees it: someone else's (a window manager's drag)
    [InlineData("d u d | P | - | u", "0 1 0 0")]            // a quick click, then a press raylib sees, in one frame
    [InlineData("P d u d | - | u", "0 1 0")]                // ... read at the moment raylib reports the press
    [InlineData("d u | P d | u", "0 1 0")]                  // a quick click, then a click raylib sees the next frame
    [InlineData("P | - | d u | -", "0 0 0 1")]              // raylib's unmatched press does not swallow a later lost click
    public void Each_press_on_the_window_reaches_the_game_once(string frames, string expected)
    {
        var source = new FakeChanges();
        var lost = new LostClicks();
        var found = new List<int>();
        foreach (var frame in frames.Split('|'))
        {
            var raylibPressed = false;
            foreach (var token in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                switch (token)
                {
                    case "P": raylibPressed = true; break;
                    case "d": source.Changes.Enqueue(new ButtonChange(true, true)); break;
                    case "o": source.Changes.Enqueue(new ButtonChange(true, false)); break;
                    case "u": source.Changes.Enqueue(new ButtonChange(false, false)); break;
                }
            }
            found.Add(lost.Frame(raylibPressed, source));
        }
        Assert.Equal(expected, string.Join(' ', found));
    }

    [Fact]
    public void A_burst_larger_than_a_frame_reads_waits_for_the_next_frames()
    {
        var source = new FakeChanges();
        for (var i = 0; i < 40; i++)
        {
            source.Changes.Enqueue(new ButtonChange(true, true));
            source.Changes.Enqueue(new ButtonChange(false, false));
        }
        var lost = new LostClicks();
        var total = 0;
        for (var frame = 0; frame < 8; frame++) total += lost.Frame(false, source);
        Assert.Equal(40, total);
    }

    private sealed class FakeChanges : IButtonChanges
    {
        public readonly Queue<ButtonChange> Changes = new();
        public bool TryNext(out ButtonChange change) => Changes.TryDequeue(out change);
    }
}
