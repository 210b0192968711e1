/*
 * Checks how the game's command line becomes launch options. Most tests hand words straight to
 * CommandLine.Parse and inspect the options it returns or the UsageException it throws, so no game
 * process or window is started. The last test compares two readings of the same words:
 * Launcher.MayOpenWindow, which sees only the raw line, and the parsed options, which settle
 * whether a window is really wanted. It builds its lines from CommandLine.Options, so an option
 * added to that table is covered without being listed here.
 */
using Tinkerphone.Desktop;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_lands_where_it_belongs()
    {
        // The options have to be allowed together: --choose needs --autoplay, --screenshot-every
        // needs --screenshot-dir, and --headless would be refused beside the latter.
        var o = CommandLine.Parse(["--scene", "3", "--data-dir", "/tmp/x", "--fixed-dt", "0.02", "--frames", "600", "--seed", "-7",
            "--strict", "--autoplay", "--until-scene", "5", "--screenshot-dir", "shots", "--screenshot-every", "2.5", "--log-level", "debug", "--dev",
            "--set", "musicVolume=0.25", "--choose", "colour=3"]);
        Assert.Equal(3, o.Scene);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(0.02f, o.FixedDt);
        Assert.Equal(600, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.SeedGiven);
        // A separate flag tells a seed that was asked for from the one in place when none is
        // named.
        Assert.False(CommandLine.Parse([]).SeedGiven);
        Assert.True(o.Strict && o.Autoplay && o.Dev);
        Assert.Equal(5, o.UntilScene);
        Assert.Equal("shots", o.ScreenshotDir);
        Assert.Equal(2.5f, o.ScreenshotEvery);
        Assert.Equal(LogLevel.Debug, o.LogLevel);
        // Assert.Single both requires exactly one entry and returns it; the pair is split at the
        // equals sign and its value stays text.
        Assert.Equal(("musicVolume", "0.25"), Assert.Single(o.Overrides));
        Assert.Equal(("colour", "3"), Assert.Single(o.Choices));
        Assert.False(o.Headless);
        Assert.False(CommandLine.Parse([]).Dev);
    }

    [Fact]
    public void Headless_runs_default_to_a_sixtieth_of_a_second_and_windows_to_real_time()
    {
        Assert.Equal(1f / 60f, CommandLine.Parse(["--headless"]).FixedDt);
        // Null stands for real time, so a window run gets a fixed step only when one is given.
        Assert.Null(CommandLine.Parse([]).FixedDt);
        Assert.Equal(0.05f, CommandLine.Parse(["--headless", "--fixed-dt", "0.05"]).FixedDt);
        Assert.Equal(1f, CommandLine.Parse(["--screenshot-dir", "d"]).ScreenshotEvery);
    }

    /// <summary>
    /// In each row the first string is the expected part of the message and the rest are gathered
    /// into args. With "--frames", "--headless" the second word is not swallowed as a value, so
    /// --frames counts as lacking one.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--bogus\"", "--bogus")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--scene wants a whole number", "--scene", "two")]
    [InlineData("--scene wants 0 or more", "--scene", "-1")]
    [InlineData("--fixed-dt wants a number of seconds above 0", "--fixed-dt", "0")]
    [InlineData("--fixed-dt wants a number of seconds above 0", "--fixed-dt", "NaN")]
    [InlineData("--fixed-dt wants a number of seconds above 0 and at most 1", "--fixed-dt", "5")]
    [InlineData("--frames wants a whole number of 0 or more", "--frames", "1e3")]
    [InlineData("--scene and --scene-file cannot be used together", "--scene", "1", "--scene-file", "a.yaml")]
    [InlineData("--screenshot-every needs --screenshot-dir", "--screenshot-every", "1")]
    [InlineData("--screenshot-dir needs the window", "--headless", "--screenshot-dir", "d")]
    [InlineData("--print-moves needs the window", "--print-moves", "--headless")]
    [InlineData("--log-level wants debug, info, warning, error or off", "--log-level", "loud")]
    [InlineData("--set wants KEY=VALUE", "--set", "=1")]
    [InlineData("--choose wants KEY=VALUE", "--autoplay", "--choose", "colour")]
    [InlineData("--choose needs --autoplay", "--choose", "colour=2")]
    [InlineData("--data-dir wants a path, not an empty one", "--data-dir", "")]
    [InlineData("--scene-file wants a path, not an empty one", "--scene-file", "")]
    [InlineData("--screenshot-dir wants a path, not an empty one", "--screenshot-dir", "")]
    public void A_command_line_that_cannot_run_says_what_to_change(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_negative_number_is_a_value_not_an_option()
    {
        // A leading dash alone does not make a word an option: -3 is taken as the seed, whereas
        // --headless after --frames is not taken as its value.
        Assert.Equal(-3, CommandLine.Parse(["--seed", "-3"]).Seed);
    }

    // The X server is asked before the command line is parsed, from the words alone: a run that never opens the
    // window (headless ones above all, which load no native library) must never be taken for one that may. Every
    // option of the table, alone and beside --autoplay, and with a value that looks like one of those options.
    [Fact]
    public void Only_a_command_line_that_opens_the_window_has_the_X_server_asked_before_it_is_parsed()
    {
        var lines = new List<string[]> { new[] { "-h" }, new[] { "--data-dir", "-h" }, new[] { "--set", "a=--headless", "--frames", "3" } };
        foreach (var option in CommandLine.Options)
        {
            // The placeholder in the option table picks a value Parse should accept. One that
            // refuses "1" needs its own arm, since refused lines are skipped below and would go
            // unchecked.
            string[] alone = option.Argument switch
            {
                null => [option.Name],
                "DIR" or "PATH" => [option.Name, "somewhere"],
                "LEVEL" => [option.Name, "debug"],
                "KEY=VALUE" => [option.Name, "musicVolume=0.5"],
                "NAME=VALUE" => [option.Name, "colour=2"],
                _ => [option.Name, "1"],
            };
            lines.Add(alone);
            // --choose is refused alone, so only this form of it gets as far as the comparison.
            lines.Add(["--autoplay", .. alone]);
        }
        foreach (var line in lines)
        {
            LaunchOptions parsed;
            try { parsed = CommandLine.Parse(line); }
            catch (UsageException) { continue; } // it stops at its message either way
            // A missed window run fails only for one-word lines and those starting with
            // --autoplay: "--scene 1" may go unrecognised, "--autoplay --scene 1" may not.
            var windowed = !parsed.Headless && !parsed.Help && !parsed.Version && !parsed.CheckScenes;
            // A window run not recognised is only asked later, by the window itself; the other way round is a fault.
            if (Launcher.MayOpenWindow(line)) Assert.True(windowed, $"{string.Join(' ', line)} opens no window, yet the X server is asked");
            else if (line.Length == 1 || line[0] == "--autoplay") Assert.False(windowed, $"{string.Join(' ', line)} opens the window, yet the X server is asked only when it opens");
        }
    }
}
