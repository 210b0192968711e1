using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The menu when today's play time is up: a dimmed, sleeping factory under a moon, Play asleep in its place
/// (a grey plate with closed eyes, drawn above the veil, that only squashes softly when tapped) and the music playing softly. The
/// grown-ups' button and the privacy button stay awake above it; when a grown-up wakes the factory in the
/// corner (or sets a longer time), Play comes back and the music plays as before.
/// </summary>
[LooksUp("Play")]
public sealed class MenuRest : Behaviour
{
    /// <summary>The sleeping picture over the menu (the veil, the moon, the sleeping Play).</summary>
    public SceneObject? restPicture;
    /// <summary>The music's volume while the factory sleeps (the tune's own level is 1).</summary>
    public float softVolume = 0.35f;

    private PlayClock? _clock;
    private bool _asleep;

    /// <summary>Whether the menu shows the sleeping factory.</summary>
    public bool Asleep => _asleep;

    protected override void OnStarted()
    {
        _clock = PlayClock.Of(Runtime);
        _clock.Changed += Show;
        Show();
    }

    protected override void OnDestroyed()
    {
        if (_clock != null) _clock.Changed -= Show;
    }

    private void Show()
    {
        if (Object.IsDestroyed || _clock == null) return;
        var asleep = _clock.TimeUp;
        var picture = restPicture ?? throw new MissingObjectException($"restPicture of MenuRest on \"{Object.Name}\"");
        picture.SetActive(asleep);
        // Play sleeps in place: its sleeping face, and no collider, so a press only pokes the picture
        var play = Find("Play");
        play.Get<Sprite>()?.SetSprite(asleep ? "btn_play_asleep" : "btn_play");
        var collider = play.Get<Collider>() ?? throw new MissingObjectException("the collider of \"Play\"");
        collider.Enabled = !asleep;
        Soften(asleep ? softVolume : 1f);
        if (asleep == _asleep) return;
        _asleep = asleep;
        Log.Info(asleep ? "menu: the factory sleeps" : "menu: the factory is awake");
    }

    // The kept tune plays on at the new level (a tune only takes a level when it starts, so it starts again).
    private static void Soften(float volume)
    {
        var music = BgSoundController.Instance?.Object.Sound;
        if (music == null || Math.Abs(music.Volume - volume) < 0.001f) return;
        music.Volume = volume;
        if (music.IsPlaying) music.Play();
    }
}
