using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// A timed cover inside a scene: while the bar grows by one world unit per second, the loading cover is shown
/// and the content hidden; once the bar is wider than <see cref="fillingLimit"/>, the cover goes and the
/// content shows. No scene is loaded.
/// </summary>
public sealed class LoadingScene : Behaviour
{
    public SceneObject? loadingScene;
    public SceneObject? game;
    public SceneObject? progressBar;
    public float fillingLimit;

    protected override void OnStarted()
    {
        Field(loadingScene, nameof(loadingScene)).SetActive(true);
        Field(game, nameof(game)).SetActive(false);
    }

    protected override void OnFrame()
    {
        var bar = Field(progressBar, nameof(progressBar)).Get<SizedSprite>()
            ?? throw new MissingObjectException($"SizedSprite on progressBar \"{progressBar!.Name}\"");
        if (bar.Size.X <= fillingLimit)
        {
            bar.Size = new Vector2(bar.Size.X + DeltaTime, bar.Size.Y);
            return;
        }
        Field(loadingScene, nameof(loadingScene)).SetActive(false);
        Field(game, nameof(game)).SetActive(true);
    }

    private SceneObject Field(SceneObject? obj, string field) =>
        obj ?? throw new MissingObjectException($"{field} of LoadingScene on \"{Object.Name}\"");
}
