using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Makes the test machine's pictures say what the stage means, drawing only (the stage's steps show and hide the
/// chips, the marks and the door by their tint; this reads those tints and never writes them):
/// <list type="bullet">
/// <item>while the open door is hidden (a test is running), the door is drawn shut over the bay, so the chips
/// are covered, not gone;</item>
/// <item>a mark belongs to the chip it judged: it moves with that chip (the rejected chip takes its cross with it
/// when it drops out), is not drawn while the chip is in the child's hand, and once that chip has left the board
/// (dropped out, or put on the table) the mark is no longer drawn, until the next test shows the marks again for
/// the chips then in place.</item>
/// </list>
/// It brings the pictures up to date at the very end of each frame, after the stage's steps and tweens have moved
/// and shown what they will, so what is drawn is never a frame behind what is there.
/// </summary>
public sealed class TesterPictures : Behaviour
{
    /// <summary>The open door beside the bay (hidden while a test runs).</summary>
    public SceneObject? door;
    /// <summary>The door drawn shut over the bay.</summary>
    public SceneObject? shutter;
    /// <summary>The chips on the board, first to last.</summary>
    public SceneObject[]? chips;
    /// <summary>The mark under each chip, in the same order.</summary>
    public SceneObject[]? marks;

    private Vector3[] _chipHome = [];
    private Vector3[] _markHome = [];
    private bool[] _judged = [];
    private bool _watching;

    protected override void OnStarted()
    {
        var (c, m) = (Chips, Marks);
        if (c.Length != m.Length) throw new MissingObjectException($"one mark per chip (TesterPictures on \"{Object.Name}\")");
        _chipHome = new Vector3[c.Length];
        _markHome = new Vector3[c.Length];
        _judged = new bool[c.Length];
        for (var i = 0; i < c.Length; i++)
        {
            _chipHome[i] = c[i].Position;
            _markHome[i] = m[i].Position;
            _judged[i] = true;
        }
        _ = SpriteOf(Field(door, nameof(door)));
        _ = SpriteOf(Field(shutter, nameof(shutter)));
        for (var i = 0; i < c.Length; i++) _ = (SpriteOf(c[i]), SpriteOf(m[i]));
        Refresh();
        Runtime.FrameEnded += Refresh;
        _watching = true;
    }

    protected override void OnDestroyed()
    {
        if (_watching) Runtime.FrameEnded -= Refresh;
        _watching = false;
    }

    /// <summary>
    /// Runs outside the runtime's guarded steps, at the end of the frame: every field was checked when the scene
    /// started, and should a picture be taken away later, the watch stops with one line in the log rather than
    /// ending the frame.
    /// </summary>
    private void Refresh()
    {
        if (!Enabled || !Object.ActiveInHierarchy) return;
        try { Draw(); }
        catch (MissingObjectException e)
        {
            Log.Warning($"{e.Message} in TesterPictures on \"{Object.Name}\"; its pictures stay as they are");
            OnDestroyed();
        }
    }

    private void Draw()
    {
        var shut = SpriteOf(Field(shutter, nameof(shutter)));
        var closed = SpriteOf(Field(door, nameof(door))).Tint.A < 0.5f;
        if (shut.Visible != closed) shut.Visible = closed;

        var (c, m) = (Chips, Marks);
        for (var i = 0; i < _judged.Length; i++)
        {
            var mark = SpriteOf(m[i]);
            var markShown = mark.Tint.A > 0;
            var chipShown = SpriteOf(c[i]).Tint.A > 0;
            // hidden marks wait for the next result; a shown mark whose chip has gone judged a chip no longer there
            if (!markShown) _judged[i] = true;
            else if (!chipShown) _judged[i] = false;
            // a chip in the child's hand is off the board for now: its mark waits for it, out of sight
            var draw = markShown && _judged[i] && SpriteOf(c[i]).DrawOrder != StageDrag.CarriedOrder;
            if (mark.Visible != draw) mark.Visible = draw;
            var at = _judged[i] ? _markHome[i] + (c[i].Position - _chipHome[i]) : _markHome[i];
            if (m[i].Position != at) m[i].Position = at;
        }
    }

    private SceneObject[] Chips => chips ?? throw new MissingObjectException($"chips of TesterPictures on \"{Object.Name}\"");

    private SceneObject[] Marks => marks ?? throw new MissingObjectException($"marks of TesterPictures on \"{Object.Name}\"");

    private static Sprite SpriteOf(SceneObject obj) =>
        obj is { IsDestroyed: false, Sprite: { } s } ? s : throw new MissingObjectException($"sprite of \"{obj.Name}\"");

    private SceneObject Field(SceneObject? obj, string field) =>
        obj ?? throw new MissingObjectException($"{field} of TesterPictures on \"{Object.Name}\"");
}
