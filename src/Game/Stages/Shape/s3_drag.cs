using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The shape stage's drag handler, attached by <see cref="s3_Shape"/> to one block at a time (tag "blocks"): the
/// child carries it from the conveyor into the machine. The block is taken the moment its position is strictly
/// inside the machine's mouth, while the finger is still down; let go anywhere else, it springs back to its place
/// on the conveyor and pulses again. No flag of the game state gates the mouth: only the block that carries this
/// handler can be carried at all.
/// </summary>
[LooksUp("s3_Shape", "machine", "arrw", "shine", "voice1..7")]
public sealed class s3_drag : StageDrag, IDropAreas
{
    private const string Blocks = "blocks";
    private const int InMachineOrder = 11;

    // The machine's mouth: xmin, ymin, xmax, ymax in world units.
    private const float XMin = -0.41f, YMin = -1.6f, XMax = 3.33f, YMax = 1.63f;

    /// <summary>Where a taken block is put in the machine's own space, above its place (the controller lowers it).</summary>
    private static readonly Vector3 AboveItsPlace = new(-3.26f, 2.02f, 0);

    private bool IsBlock => Object.Tag == Blocks;

    /// <summary>Anything else this handler sits on is not carried: a press on it is answered as a poke.</summary>
    protected override bool TakesPress => IsBlock;

    protected override void Pressed()
    {
        if (!IsBlock) return;
        Tweens.Pause(Object);
        ShowArrow("arrw");
        PickUpOrders();
    }

    protected override void Dragged()
    {
        if (!IsBlock || !InRect(XMin, YMin, XMax, YMax)) return;
        RemoveHandler();
        RemovePulse();
        StopTweens();
        Object.SetParent(Find("machine"));
        SetOrder(InMachineOrder);
        SetFirstChildOrder(InMachineOrder + 1);
        Find<ParticleEmitter>("shine").Play();
        PlaySound("shine");
        PraiseVoice();
        Object.LocalPosition = AboveItsPlace;
        HideArrow("arrw");
        Controller<s3_Shape>().drop(Object);
    }

    protected override void Released()
    {
        if (!IsBlock) return;
        // the face stays lifted at 61 while the block itself goes back to its own order
        SnapBack();
        HideArrow("arrw");
    }

    private void PickUpOrders()
    {
        SetOrder(CarriedOrder);
        SetFirstChildOrder(CarriedOrder + 1);
    }

    /// <summary>The block's face (its first child) is drawn just above the block.</summary>
    private void SetFirstChildOrder(int order)
    {
        var face = Object.ChildCount > 0 ? Object.GetChild(0).Sprite : null;
        (face ?? throw new MissingObjectException($"sprite of the first child of \"{Object.Name}\"")).DrawOrder = order;
    }

    /// <summary>The mouth of the machine, open whenever a block carries this handler (F2 draws it).</summary>
    public void ListDropAreas(List<DropArea> into)
    {
        if (IsBlock) into.Add(new DropArea("machine", new Vector2(XMin, YMin), new Vector2(XMax, YMax), true));
    }
}
