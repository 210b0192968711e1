using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// What the press holds, shown on its base. The three blocks all settle on the same spot in the chamber, so the
/// newest hides the ones before it; a row of three lamps lights one more for each block the press holds (the
/// blocks are the press's children tagged "blocks"). When the handle is pulled and the finished part slides
/// out, the blocks have become that part: they are no longer drawn and the lamps go dark. The blocks themselves
/// stay where the stage put them; only what is drawn changes.
/// </summary>
public sealed class PressLamps : Behaviour
{
    private const string Blocks = "blocks";
    private const string LitSprite = "lamp_on";
    private const string DarkSprite = "lamp_off";

    /// <summary>The press: the blocks it takes become its children.</summary>
    public SceneObject? press;
    /// <summary>The lamps, first to last.</summary>
    public SceneObject[]? lamps;
    /// <summary>The finished part; once it moves, the press has used its blocks.</summary>
    public SceneObject? part;

    private System.Numerics.Vector3 _partHome;
    private bool _pressed;
    private int _shown = -1;

    /// <summary>How many blocks the lamps show now.</summary>
    public int Shown => Math.Max(0, _shown);

    protected override void OnStarted()
    {
        _partHome = Field(part, nameof(part)).LocalPosition;
        Show(0);
    }

    protected override void OnFrame()
    {
        var machine = Field(press, nameof(press));
        if (!_pressed && Field(part, nameof(part)).LocalPosition != _partHome) _pressed = true;
        var held = 0;
        for (var i = 0; i < machine.ChildCount; i++)
        {
            var child = machine.GetChild(i);
            if (child.Tag != Blocks) continue;
            held++;
            if (_pressed) Hide(child);
        }
        Show(_pressed ? 0 : held);
    }

    private void Show(int held)
    {
        if (held == _shown) return;
        _shown = held;
        var row = lamps ?? throw new MissingObjectException($"lamps of PressLamps on \"{Object.Name}\"");
        for (var i = 0; i < row.Length; i++)
        {
            var sprite = row[i].Sprite ?? throw new MissingObjectException($"sprite of \"{row[i].Name}\"");
            sprite.SetSprite(i < held ? LitSprite : DarkSprite);
        }
    }

    /// <summary>A used block and its face are no longer drawn.</summary>
    private static void Hide(SceneObject block)
    {
        if (block.Sprite is { Visible: true } s) s.Visible = false;
        for (var i = 0; i < block.ChildCount; i++)
            if (block.GetChild(i).Sprite is { Visible: true } face) face.Visible = false;
    }

    private SceneObject Field(SceneObject? obj, string field) =>
        obj ?? throw new MissingObjectException($"{field} of PressLamps on \"{Object.Name}\"");
}
