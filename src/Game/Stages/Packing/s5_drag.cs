using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The packing stage's drag handler, attached by <see cref="s5_Packing"/> to what the child may carry now: a
/// packed phone (tag "box") onto its outline in the box (the object named like it with "a" after), or the closed
/// box (named "box") onto the truck. The tag is tested first, then the name, on press, on every drag tick and on
/// release. A phone is placed the moment it comes strictly within 0.5 of its outline on both axes, or its
/// picture's middle lies over the box (each outline is only a third of the box); the outline then joins the box
/// and shows the phone, and the phone itself stays behind, invisible. The box is taken the moment its position is
/// strictly inside the truck's area, or its picture's middle lies over the truck (its position is its bottom
/// edge), while the finger is still down.
/// </summary>
[LooksUp("s5_Packing", "box", "truck", "arrw", "arrw1", "downs1..3", "random1..5", "shine", "shine1")]
public sealed class s5_drag : StageDrag, IDropAreas
{
    private const string Phone = "box";
    private const string Box = "box";

    // Where the closed box is taken over the truck: xmin, ymin, xmax, ymax in world units.
    private static readonly Vector2 TruckMin = new(5.74f, -0.5f);
    private static readonly Vector2 TruckMax = new(9.35f, 1.81f);

    /// <summary>Where the box is put on the truck, in the truck's space, before it drops onto the bed.</summary>
    private static readonly Vector3 AboveTheBed = new(-2.43f, 2.16f, 0);

    /// <summary>Height of the arrow over an outline: above the box's back flap, its tip within reach of the outline.</summary>
    private const float ArrowAboveOutline = 1.9f;

    private bool IsPhone => Object.Tag == Phone;
    private bool IsBox => Object.Name == Box;

    /// <summary>Anything else this handler sits on is not carried: a press on it is answered as a poke.</summary>
    protected override bool TakesPress => IsPhone || IsBox;

    private string? _outline;

    /// <summary>The phone's outline in the box: its own name with "a" after (built once, not on every drag tick).</summary>
    private string Outline => _outline ??= Object.Name + "a";

    protected override void Pressed()
    {
        if (IsPhone)
        {
            ShowArrow(Outline, 0.5f);
            Tweens.Pause(Object);
            PointArrowAtOutline();
            ShowArrow("arrw");
            SetOrder(CarriedOrder);
            PlayRandomPickUp();
        }
        else if (IsBox)
        {
            PlayRandomPickUp();
            Tweens.Pause(Object);
            ShowArrow("arrw1");
            SetOrder(CarriedOrder);
        }
    }

    protected override void Dragged()
    {
        if (IsPhone) place_sprites(Object.Name, Outline);
        else if (IsBox && Lands(InRect(TruckMin.X, TruckMin.Y, TruckMax.X, TruckMax.Y), "truck")) BoxOntoTruck();
    }

    protected override void Released()
    {
        if (IsPhone)
        {
            HideArrow(Outline);
            SnapBack();
            HideArrow("arrw");
        }
        else if (IsBox)
        {
            SnapBack();
            HideArrow("arrw1");
        }
    }

    /// <summary>
    /// The phone's placement: when the phone is near its outline, the outline joins the box and shows the placed
    /// phone, and the phone it stood for is let go, invisible, where the finger left it.
    /// </summary>
    private void place_sprites(string first_object, string second_object)
    {
        var first = Find(first_object);
        var second = Find(second_object);
        // the box holds three phones side by side, each place a third of it: anywhere over the box counts
        if (!Lands(Near(first.Position, second.Position), Box)) return;
        HideArrow("arrw");
        first.Remove<s5_drag>();
        first.Remove<BoxCollider>();
        first.Remove<ScaleBtnEffect>();
        Tweens.StopAll(first);
        Find<ParticleEmitter>("shine").Play();
        Find<SoundSource>("shine").Play();
        second.SetParent(Find("box"));
        Find<Sprite>(first_object).Tint = Color.WhiteAlpha(0f);
        Find<Sprite>(second_object).Tint = Color.WhiteAlpha(1f);
        Controller<s5_Packing>().nextObj();
    }

    private void BoxOntoTruck()
    {
        RemoveHandler();
        RemovePulse();
        StopTweens();
        Object.SetParent(Find("truck"));
        SetOrder(8);
        PlayRandomReward();
        Find<ParticleEmitter>("shine1").Play();
        Find<SoundSource>("shine1").Play();
        Object.LocalPosition = AboveTheBed;
        HideArrow("arrw1");
        Controller<s5_Packing>().drop(Object);
    }

    /// <summary>
    /// The one arrow "arrw" serves all three places in the box: it is set over the outline of the phone in hand
    /// before it shows, so it points where this phone goes rather than at the middle of the box, and bobs there.
    /// </summary>
    private void PointArrowAtOutline()
    {
        var arrow = Find("arrw");
        var over = Find(Outline).Position;
        if (MathF.Abs(arrow.Position.X - over.X) < 1e-4f) return; // already there, bobbing
        Tweens.StopAll(arrow);
        arrow.Position = new Vector3(over.X, over.Y + ArrowAboveOutline, arrow.Position.Z);
        arrow.Remove<DownArrowEffect>();
        arrow.Add<DownArrowEffect>();
    }

    /// <summary>The areas of what this handler carries (the desktop's F2 view draws them); a phone's is its outline's square.</summary>
    public void ListDropAreas(List<DropArea> into)
    {
        if (IsPhone)
        {
            if (!Runtime.TryFind(Outline, out var outline)) return;
            var c = new Vector2(outline.Position.X, outline.Position.Y);
            var half = new Vector2(NearHalfWidth);
            into.Add(new DropArea(Outline, c - half, c + half, true));
            AddOverArea(into, Box, true);
        }
        else if (IsBox)
        {
            into.Add(new DropArea("truck", TruckMin, TruckMax, true));
            AddOverArea(into, "truck", true);
        }
    }

    /// <summary>One of the pick-up sounds "downs1" .. "downs3".</summary>
    private void PlayRandomPickUp() => PlaySound("downs" + Random.Range(1, 4));

    /// <summary>One of the reward sounds "random1" .. "random5".</summary>
    private void PlayRandomReward() => PlaySound("random" + Random.Range(1, 6));
}
