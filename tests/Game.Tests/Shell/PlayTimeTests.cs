using Tinkerphone.Engine;
using Tinkerphone.Game.Autoplay;

namespace Tinkerphone.Game.Tests.Shell;

/// <summary>The daily play time: counted in play, the stage ends, the menu sleeps, a grown-up wakes it.</summary>
public class PlayTimeTests
{
    // Noon on a Saturday, in a wall clock the tests move by hand.
    private static readonly DateTimeOffset Noon = new(2026, 12, 26, 12, 0, 0, TimeSpan.Zero);
    private const int NoonDay = 20261226;

    private sealed class WallClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    // A later launch (consent answered) with today's play already counted in the store.
    private static HeadlessHost Launch(string dir, int minutes, WallClock wall, int scene = 0)
    {
        var settings = ShellKit.Settings(gate: true);
        settings.PlayMinutes = minutes;
        var host = GameBoot.CreateHost(settings, dataDir: dir);
        host.Runtime.SetService<TimeProvider>(wall);
        GameBoot.StartAt(host.Runtime, scene);
        return host;
    }

    private static string Played(int seconds, int? restAtMinute = null, int day = NoonDay)
    {
        var dir = ShellKit.TempDir();
        var rest = restAtMinute is { } m ? $", \"PlayRestAt\": {m}" : "";
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName),
            $"{{\"PolicyOff\": 100, \"ConsentSet\": 1, \"PlayDay\": {day}, \"PlaySeconds\": {seconds}{rest}}}");
        return dir;
    }

    private static int MinuteOf(DateTimeOffset t) => (int)(t.ToUnixTimeSeconds() / 60);

    private static bool Asleep(HeadlessHost host) => host.Find("MenuObj").Get<MenuRest>()!.Asleep;

    private static SceneObject Wake(HeadlessHost host) => host.Find("grownUpsCorner").Get<GrownUpsCorner>()!.wakeButton!;

    private static void Press(HeadlessHost host, string name)
    {
        host.Tap(name);
        host.StepSeconds(0.45f);
    }

    [Fact]
    public void Time_up_in_a_stage_lets_it_end_then_the_menu_sleeps_until_a_grown_up_wakes_it()
    {
        var wall = new WallClock(Noon);
        var dir = Played(10 * 60 - 3);
        var host = Launch(dir, 10, wall, scene: GameScenes.Mixing);
        var visited = new List<int>();
        host.Runtime.SceneLoaded += visited.Add;
        var player = AutoPlayer.Attach(host.Runtime, strict: true);

        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex != GameScenes.Mixing, 240), "the first stage never ended");
        player.Detach();
        // the time ran out a few seconds in, yet the child finished the stage; its next button led home, asleep
        Assert.Equal([0], visited);
        var log = host.Log.Entries.ToList();
        var up = log.FindIndex(e => e.Line.Contains("minutes are up", StringComparison.Ordinal));
        var ended = log.FindIndex(e => e.Line.Contains("the stage has ended", StringComparison.Ordinal));
        Assert.True(up >= 0 && ended > up, "the stage ran on after the time was up");
        Assert.True(host.Runtime.Store.GetInt(PlayClock.SecondsKey) > 10 * 60, "the stage's play after the limit is counted too");
        Assert.Equal(MinuteOf(Noon), host.Runtime.Store.GetInt(PlayClock.RestAtKey));
        ShellKit.UntilMenuShown(host);

        // the sleeping menu: the veil and the moon, Play's sleeping face, the tune soft
        Assert.True(Asleep(host));
        Assert.True(host.Find("MenuObj").Get<MenuRest>()!.restPicture!.ActiveSelf);
        Assert.Equal("btn_play_asleep", host.Find("Play").Sprite!.SpriteName);
        Assert.True(BgSoundController.Instance!.Object.Sound!.Volume < 0.5f);

        // Play does not answer but with a poke, however often it is tapped
        var pokes = host.Runtime.Pokes.Count;
        for (var i = 0; i < 3; i++) { host.Tap("Play"); host.StepSeconds(0.5f); }
        Assert.Null(host.Runtime.PendingSceneIndex);
        Assert.Equal(GameScenes.Menu, host.Runtime.SceneIndex);
        Assert.True(host.Runtime.Pokes.Count > pokes, "a tap on the sleeping Play is not answered at all");

        // the grown-up's page: a longer time wakes the factory, a shorter one puts it back to sleep
        GrownUpsCornerTests.Open(host);
        Press(host, "cornerPlayTime");
        Assert.True(Wake(host).ActiveSelf);
        Assert.Equal("plate_rect_green", host.Find("cornerPlay10").Sprite!.SpriteName);
        Press(host, "cornerPlay30");
        Assert.Equal(30, host.Runtime.Preferences.PlayMinutes);
        Assert.False(Asleep(host));
        Assert.False(Wake(host).ActiveSelf);
        Assert.False(host.Runtime.Store.HasKey(PlayClock.RestAtKey));
        Press(host, "cornerPlay10");
        Assert.True(Asleep(host));

        // "Wake up": a whole new play time, and Play answers once the corner closes
        host.Tap(Wake(host));
        host.StepSeconds(0.45f);
        Assert.False(Asleep(host));
        Assert.False(host.Find("MenuObj").Get<MenuRest>()!.restPicture!.ActiveSelf);
        Assert.Equal(0, host.Runtime.Store.GetInt(PlayClock.SecondsKey));
        Assert.Equal(1f, BgSoundController.Instance!.Object.Sound!.Volume);
        Press(host, "cornerClose");
        host.StepSeconds(0.5f);
        Assert.Equal("btn_play", host.Find("Play").Sprite!.SpriteName);
        ShellKit.Tap(host, "Play");
        Assert.Equal(GameScenes.Mixing, host.Runtime.PendingSceneIndex ?? host.Runtime.SceneIndex);
    }

    [Theory]
    [InlineData("home")]
    [InlineData("replay")]
    public void Time_up_in_the_last_stage_its_home_and_its_replay_both_lead_to_the_sleeping_menu(string ending)
    {
        var host = Launch(Played(10 * 60 - 3), 10, new WallClock(Noon), scene: GameScenes.LastStage);
        host.Runtime.SetService(new AutoplayChoices([("ending", ending)]));
        var player = AutoPlayer.Attach(host.Runtime, strict: true);
        Assert.True(host.StepUntil(() => host.Runtime.SceneIndex != GameScenes.LastStage, 240), "the last stage never ended");
        player.Detach();
        Assert.Equal(GameScenes.Menu, host.Runtime.SceneIndex);
        host.Step();
        Assert.True(Asleep(host));
    }

    [Fact]
    public void Play_counts_in_game_time_only_and_the_menu_falls_asleep_when_the_limit_comes_in_it()
    {
        var wall = new WallClock(Noon);
        var dir = Played(50);
        var host = Launch(dir, 1, wall);
        ShellKit.UntilMenuShown(host);
        var clock = PlayClock.Of(host.Runtime);
        var before = clock.SecondsToday;

        // an advert's pause stops game time, and the count with it
        host.Runtime.Clock.TimeScale = 0;
        host.StepSeconds(30);
        Assert.Equal(before, clock.SecondsToday);
        host.Runtime.Clock.TimeScale = 1;
        Assert.False(Asleep(host));

        Assert.True(host.StepUntil(() => Asleep(host), 15), "the menu never fell asleep");
        Assert.InRange(clock.SecondsToday, 60, 61);
        // asleep, the menu counts no more
        host.StepSeconds(10);
        Assert.InRange(clock.SecondsToday, 60, 61);

        // remembered: the next start a little later is still asleep
        wall.Now = Noon.AddMinutes(20);
        var again = Launch(dir, 1, wall);
        again.Step();
        Assert.True(Asleep(again));
    }

    public static TheoryData<string, int, int?, int, bool> Starts => new()
    {
        // what: seconds played, minutes since the time ran out (null: not run out), day in the store, asleep at start
        { "the same day, ten minutes after the time ran out", 600, 10, NoonDay, true },
        { "the same day, after an hour's break", 600, 60, NoonDay, false },
        { "the next day", 600, 10, NoonDay - 1, false },
        { "a limit not reached yet", 590, null, NoonDay, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_new_day_or_a_start_after_a_break_plays_again(string what, int seconds, int? minutesSinceUp, int day, bool asleep)
    {
        var wall = new WallClock(Noon);
        var dir = Played(seconds, minutesSinceUp is { } m ? MinuteOf(Noon) - m : null, day);
        var host = Launch(dir, 10, wall);
        host.Step();
        Assert.True(Asleep(host) == asleep, what);
        Assert.Equal(NoonDay, host.Runtime.Store.GetInt(PlayClock.DayKey));
        if (!asleep && minutesSinceUp != null) Assert.Equal(0, host.Runtime.Store.GetInt(PlayClock.SecondsKey));
    }
}
