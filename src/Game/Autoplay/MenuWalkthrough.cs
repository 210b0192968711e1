using Tinkerphone.Engine;

namespace Tinkerphone.Game.Autoplay;

/// <summary>
/// The menu scene: answer the first-launch panel when it asks (accept, or refuse when told to), close the privacy panel or the
/// exit dialog if one is open, then press Play once the menu has slid in, the title has glided to its place and Play has sprung up.
/// </summary>
public sealed class MenuWalkthrough : StageWalkthrough
{
    public override int SceneIndex => GameScenes.Menu;

    public override AutoMove? NextMove(Runtime runtime)
    {
        // the first-launch panel: "I agree" unless told to say "No thanks" (--choose consent=no)
        var answer = Choice(runtime, "consent", "yes") == "no" ? "declineBtn" : "startBtn";
        if (Active(runtime, answer) is { } start && IsButtonReady(start)) return AutoMove.Tap(start);
        if (Active(runtime, "privacyOk") is { } ok && IsButtonReady(ok)) return AutoMove.Tap(ok);
        if (Active(runtime, "ExitDialog") is { } dialog && dialog.Position.X < 5 && IsAtRest(runtime, dialog)
            && Active(runtime, "exitNo") is { } no && IsButtonReady(no)) return AutoMove.Tap(no);
        var menu = Active(runtime, "MainMenu");
        var play = Active(runtime, "Play");
        var title = Active(runtime, "title");
        if (menu == null || play == null || title == null || !IsAtRest(runtime, menu) || menu.Position.LengthSquared() > 1e-4f) return null;
        if (MathF.Abs(title.Position.Y - 0.4f) > 0.01f) return null; // the title is still gliding in
        return IsButtonReady(play) && play.LocalScale.X >= 0.75f ? AutoMove.Tap(play) : null;
    }
}
