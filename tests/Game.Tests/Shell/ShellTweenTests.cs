/*
 * Starts one step of the menu scene or the carousel at a time and compares the tween it leaves
 * running with a row of expected values. Steps are called directly on their components instead of
 * waiting for the whole chain, and a row's completion name tells which method the tween calls
 * next. Both tests end in the same check, which looks the tween up by object and kind.
 */
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

/// <summary>Every tween of the splash, the menu, the exit dialog and the carousel: what each step asks for.</summary>
public class ShellTweenTests
{
    private const float No = float.NaN; // an axis the tween leaves alone

    /// <summary>
    /// Columns: step, moved object, kind, x, y, z, time, delay, ease, loop, then the method called
    /// on completion and the object it is called on. The completion names link the rows: StartLogo
    /// leads to ScaleBral, that to ScaleQuenmar, and Btns to title. The title step loops as a
    /// ping-pong and so expects neither a method nor a target.
    /// </summary>
    [Theory]
    [InlineData("StartLogo", "Tovi", TweenKind.Scale, 1f, 1f, No, 0.5f, 0f, Ease.easeOutElastic, LoopType.none, "ScaleBral", "Splash")]
    [InlineData("ScaleBral", "Bral", TweenKind.Scale, 1f, 1f, No, 0.5f, 0f, Ease.easeOutElastic, LoopType.none, "ScaleQuenmar", "Splash")]
    [InlineData("ScaleQuenmar", "Quenmar", TweenKind.Scale, 1f, 1f, No, 0.5f, 0f, Ease.easeOutElastic, LoopType.none, "AnimHat", "Splash")]
    [InlineData("LoadNextObject", "MainMenu", TweenKind.Move, 0f, 0f, 0f, 1f, 0f, Ease.linear, LoopType.none, "StartMenu", "Splash")]
    [InlineData("StartMenuObjects", "title", TweenKind.Move, -1.800696f, 0.4f, No, 1f, 0f, Ease.easeInOutBack, LoopType.none, "Btns", "MenuObj")]
    [InlineData("Btns", "Play", TweenKind.Scale, 0.8f, 0.8f, No, 0.5f, 0.1f, Ease.easeOutElastic, LoopType.none, "title", "MenuObj")]
    [InlineData("title", "title", TweenKind.Scale, 0.75f, 0.75f, No, 0.5f, 0f, Ease.easeInOutSine, LoopType.pingPong, null, null)]
    [InlineData("back key", "ExitDialog", TweenKind.Move, 0f, 0f, 0f, 0.3f, 0f, Ease.easeOutQuad, LoopType.none, "", "ExitDialog")]
    [InlineData("BtnNo", "ExitDialog", TweenKind.Move, 10f, 0f, 0f, 0.3f, 0f, Ease.easeOutQuad, LoopType.none, "", "ExitDialog")]
    public void Menu_scene_steps_start_the_tweens_of_their_tables(string step, string obj, TweenKind kind, float x, float y, float z,
        float time, float delay, Ease ease, LoopType loop, string? then, string? thenTarget)
    {
        var dir = ShellKit.TempDir();
        // Written through a host of its own, because ShellKit.Menu creates its host and starts the
        // scene in one call, and the value has to be in the folder by then.
        GameBoot.CreateHost(dataDir: dir).Runtime.Store.SetInt("PolicyOff", 100);
        var host = ShellKit.Menu(dataDir: dir);
        var logo = host.Find("Splash").Get<Logo>()!;
        var menu = host.Find("MenuObj").Get<MainMenu>()!;
        var hat = host.Find("HatAnim").Get<SpriteAnimator>()!;
        // No frame is stepped between the call and the check, so even the shortest tween, 0.3 s,
        // is still running when it is looked up.
        switch (step)
        {
            case "StartLogo": logo.StartLogo(); break;
            case "ScaleBral": logo.ScaleBral(); break;
            case "ScaleQuenmar": logo.ScaleQuenmar(); break;
            case "LoadNextObject": logo.LoadNextObject(hat, hat.Clips[0]); break;
            case "StartMenuObjects": menu.StartMenuObjects(); break;
            case "Btns": menu.Btns(); break;
            case "title": menu.title(); break;
            case "back key": host.Back(); break;
            case "BtnNo": host.Find("ExitDialog").Get<ExitDialog>()!.BtnNo(); break;
            default: throw new ArgumentException(step);
        }
        AssertTween(host, host.Find(obj), kind, (x, y, z), time, delay, ease, loop, then, thenTarget);
    }

    [Theory]
    [InlineData("NextBtn", 10.2f, "nextBtnfalse")]
    [InlineData("BackBtn", 0.2f, "BackBtnfalse")]
    public void Carousel_slides_start_the_tweens_of_their_table(string step, float y, string then)
    {
        var host = GameBoot.CreateHost(ShellKit.Settings());
        GameBoot.StartAt(host.Runtime, GameScenes.Workshop);
        host.Step(); // the loading cover goes up
        Assert.True(host.StepUntil(() => host.Runtime.TryFind("Carousel", out _), 5), "the loading cover never lifted");
        var sel = host.Find("Carousel").Get<Sel>()!;
        // Back needs a page to return from, so Next goes first and its 0.5 s slide is given 0.6 s
        // to end. The strip then rests at 10.2, and Back aims one page of 10 units lower, at 0.2.
        if (step == "BackBtn")
        {
            sel.NextBtn();
            host.StepSeconds(0.6f);
            sel.BackBtn();
        }
        else sel.NextBtn();
        AssertTween(host, host.Find("Objs"), TweenKind.Move, (No, y, No), 0.5f, 0f, Ease.easeOutElastic, LoopType.none, then, "Carousel");
    }

    private static void AssertTween(HeadlessHost host, SceneObject obj, TweenKind kind, (float X, float Y, float Z) target,
        float time, float delay, Ease ease, LoopType loop, string? then, string? thenTarget)
    {
        // The kind is part of the lookup because an object can have both sorts: title is moved by
        // one step and scaled by another.
        Assert.True(host.Runtime.Tweens.TryGetRunning(obj, kind, out var spec), $"no {kind} tween on \"{obj.Name}\"");
        AssertAxis(target.X, spec.X, "x");
        AssertAxis(target.Y, spec.Y, "y");
        AssertAxis(target.Z, spec.Z, "z");
        Assert.Null(spec.Speed);
        Assert.Equal((time, delay, ease, loop, false), (spec.Time, spec.Delay, spec.Ease, spec.Loop, spec.IsLocal));
        Assert.Equal(then, spec.OnComplete);
        Assert.Equal(thenTarget, spec.OnCompleteTarget?.Name);
    }

    private static void AssertAxis(float expected, float? actual, string axis)
    {
        // NaN is not equal even to itself, so only IsNaN can recognise an axis that must stay
        // unset. Other values are compared to three decimals.
        if (float.IsNaN(expected)) Assert.True(actual == null, $"the tween moves {axis}, which it should leave alone");
        else
        {
            Assert.True(actual.HasValue, $"the tween leaves {axis} alone");
            Assert.Equal(expected, actual!.Value, 3);
        }
    }
}
