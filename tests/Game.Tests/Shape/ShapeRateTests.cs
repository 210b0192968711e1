using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Shape;

/// <summary>
/// The rate pacing, met as a player meets it: the built-in player plays the stage strictly, the scene asks the
/// stage to pace the rate box once the chip is out, and the player answers the box when it shows and goes on.
/// </summary>
public class ShapeRateTests
{
    public static TheoryData<int?, bool, int, bool> Pacing => new()
    {
        // stored before, network, stored after, next held back (the rate box shows)
        { 4, true, 5, true },
        { 5, true, 6, false },
        { null, true, 1, true },    // nothing stored: counted from 0
        { 4, false, 5, false },     // no network: next is never held back
        { 5, false, 6, false },
    };

    [Theory]
    [MemberData(nameof(Pacing))]
    public void Each_visit_counts_once_and_odd_counts_hold_next_back_until_the_rate_box_is_answered(int? stored, bool network, int after, bool held)
    {
        var run = ShapeRun.Start(storedRate: stored, network: network);
        Assert.Equal(stored ?? 0, GameManager.Instance.currentaddnumber);
        var player = AutoPlayer.Attach(run.Runtime, strict: true);
        var next = run.Find("next");
        var box = run.RateBox;

        run.Until(() => run.Host.Log.Contains("Network is ok!") || run.Host.Log.Contains("Error. Check internet connection!"),
            "the rate pacing never ran", seconds: 120);
        Assert.Equal(after, run.Runtime.Store.GetInt("rateUsCheck"));
        Assert.Equal(after, GameManager.Instance.currentaddnumber);
        Assert.Equal(!network, run.Host.Log.Contains("Error. Check internet connection!"));
        Assert.True(next.ActiveSelf);
        Assert.Equal(!held, next.Get<MessageButton>()!.Enabled);
        Assert.Equal(held, box.ActiveSelf);

        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Assemble, "the player never got to the assembly stage", seconds: 30);
        Assert.False(box.ActiveSelf);
        Assert.Equal(1, run.Host.Log.Count(network ? "Network is ok!" : "Error. Check internet connection!"));
        Assert.Equal(after, run.Runtime.Store.GetInt("rateUsCheck"));
        Assert.False(run.Runtime.Store.HasKey("rated"), "the player was told to answer No");
        Assert.True(player.Moves >= 3 + 3 + 2, $"only {player.Moves} moves");
    }

    [Theory]
    [InlineData("rateYes", 1)]
    [InlineData("rateNo", 0)]
    public void Either_answer_closes_the_box_and_releases_next_and_yes_is_remembered(string answer, int rated)
    {
        var run = ShapeRun.Start(storedRate: 0);
        run.UntilHandle();
        run.Press("handle");
        var box = run.RateBox;
        run.Until(() => box.ActiveSelf, "the rate box never showed on an odd visit");
        // its picture is only a picture: a tap on it is answered as a poke and changes nothing
        var pokes = run.Runtime.Pokes.Count;
        var picture = box.Position;
        run.Host.Tap(new System.Numerics.Vector2(picture.X, picture.Y + 0.3f));
        Assert.Equal(pokes + 1, run.Runtime.Pokes.Count);
        Assert.True(box.ActiveSelf);
        run.Host.Tap("next");
        run.Host.StepSeconds(0.5f);
        Assert.Null(run.Runtime.PendingSceneIndex);

        run.Host.Tap(answer);
        run.Until(() => !box.ActiveSelf, "the box stayed", seconds: 1);
        Assert.Equal(rated, run.Runtime.Store.GetInt("rated"));
        run.Until(() => run.ButtonEnabled("next") && run.Find("next").Has<LeftArrowEffect>(), "next was not released", seconds: 2);
        run.Host.Tap("next");
        run.Until(() => run.Runtime.PendingSceneIndex == GameScenes.Assemble, "next did not ask for the assembly stage", seconds: 1);
    }
}
