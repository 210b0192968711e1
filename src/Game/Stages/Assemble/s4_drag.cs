using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The assembly stage's drag handler, attached by <see cref="s4_Assemble"/> to whatever the child may carry now:
/// a conveyor chip (tag "chips") onto its place on the board, the replacement second chip too; a fitted chip
/// (tag "newchips") onto its place on the table; for the phone being built, its back cover, board, chip and
/// battery onto their places, and the finished phone onto the stand of the belt.
/// <para>
/// The current part is known by its name: "back", "kit", "chips", "battery" or "front" followed by the game
/// state's counter of that part. The cases of press, drag tick and release are each tested on their own, one
/// after another, so an object that matches two cases ("chip2a", by name and by its tag) gets both reactions,
/// which end the same as one. A part is taken on the tick its position comes strictly within 0.5 of its place on
/// both axes, a part of the phone also when its picture's middle lies over its place as drawn (the places are
/// bigger than that square); the phone on the tick it is strictly inside the stand's rectangle, or its middle over
/// the stand.
/// </para>
/// </summary>
[LooksUp("s4_Assemble", "downs1..3", "voice1..7", "shine", "shine1", "shine2", "shine3", "table1", "moback", "kit", "chip",
    "battery", "arrw1", "arrw3", "stand2", "stand")]
public sealed class s4_drag : StageDrag, IDropAreas
{
    private const string ConveyorChips = "chips";
    private const string FittedChips = "newchips";
    private const string RejectedChip = "chip2a";

    // The stand of the belt: xmin, ymin, xmax, ymax in world units.
    private const float StandXMin = 7.08f, StandYMin = -2.3f, StandXMax = 9.44f, StandYMax = -0.36f;
    private static readonly Vector3 OnStand = new(-3.32f, 1.72f, 0);

    // Part names by number, built once: the drag tests compare names every tick and must not build strings.
    private static readonly string[] Backs = Numbered("back"), Kits = Numbered("kit"), Chips = Numbered("chips"),
        Batteries = Numbered("battery"), Fronts = Numbered("front");

    // The outline's name ("chip1" → "chip1a"), kept for the name it was made from.
    private string? _outline, _outlineOf;

    private static GameManager Game => GameManager.Instance;

    /// <summary>
    /// Whether a press has a case now: a part whose counter has moved on (or not come yet) is not carried, and a
    /// press on it is answered as a poke.
    /// </summary>
    protected override bool TakesPress =>
        Object.Tag == ConveyorChips || Object.Name == RejectedChip || Object.Tag == FittedChips ||
        IsCurrent(Backs, Game.Back) || IsCurrent(Kits, Game.Kit) || IsCurrent(Chips, Game.Chip) ||
        IsCurrent(Batteries, Game.Battery) || IsCurrent(Fronts, Game.Front);

    protected override void Pressed()
    {
        if (Object.Tag == ConveyorChips) PickUpChip();
        if (Object.Name == RejectedChip) PickUpChip();
        if (Object.Tag == FittedChips) PickUpChip();
        if (IsCurrent(Backs, Game.Back)) PickUpPart("arrw1", "moback");
        if (IsCurrent(Kits, Game.Kit)) PickUpPart("arrw1", "kit");
        if (IsCurrent(Chips, Game.Chip)) PickUpPart("arrw1", "chip");
        if (IsCurrent(Batteries, Game.Battery)) PickUpPart("arrw1", "battery");
        if (IsCurrent(Fronts, Game.Front)) PickUpPart("arrw3", null);
    }

    protected override void Dragged()
    {
        if (Object.Tag == ConveyorChips) place_sprites(Object.Name, Outline);
        if (Game.chip2Check && Object.Name == RejectedChip) place_sprites(RejectedChip, "chip2aa");
        if (Object.Tag == FittedChips) place_chips(Object.Name, Outline);
        if (IsCurrent(Backs, Game.Back)) Assembling(Name(Backs, Game.Back), "moback", 11);
        if (IsCurrent(Kits, Game.Kit)) Assembling(Name(Kits, Game.Kit), "kit", 12);
        if (IsCurrent(Chips, Game.Chip)) Assembling(Name(Chips, Game.Kit), "chip", 13);
        if (IsCurrent(Batteries, Game.Battery)) Assembling(Name(Batteries, Game.Kit), "battery", 14);
        if (IsCurrent(Fronts, Game.Front) && Lands(InRect(StandXMin, StandYMin, StandXMax, StandYMax), "stand")) PhoneOnStand();
    }

    protected override void Released()
    {
        if (Object.Tag == ConveyorChips) PutChipBack();
        if (Object.Name == RejectedChip) PutChipBack();
        if (Object.Tag == FittedChips) PutChipBack();
        if (IsCurrent(Backs, Game.Back)) PutPartBack("arrw1");
        if (IsCurrent(Kits, Game.Kit)) PutPartBack("arrw1");
        if (IsCurrent(Chips, Game.Chip)) PutPartBack("arrw1");
        if (IsCurrent(Batteries, Game.Battery)) PutPartBack("arrw1");
        if (IsCurrent(Fronts, Game.Front)) PutPartBack("arrw3");
    }

    // ---- pick-up and snap back -------------------------------------------------------------------

    /// <summary>A chip is lifted: its place shows half-transparent.</summary>
    private void PickUpChip()
    {
        PickUpSound();
        ShowArrow(Outline, 0.5f);
        PickUp();
    }

    /// <summary>A part is lifted: the arrow shows, moved beside the part's own place when it has one.</summary>
    private void PickUpPart(string arrow, string? place)
    {
        PickUpSound();
        PickUp();
        if (place != null) HintArrow.PlaceOver(Find(arrow), Find(place));
        ShowArrow(arrow);
    }

    private void PutChipBack()
    {
        HideArrow(Outline);
        SnapBack();
    }

    private void PutPartBack(string arrow)
    {
        SnapBack();
        HideArrow(arrow);
    }

    // ---- placements ------------------------------------------------------------------------------

    /// <summary>A chip is fitted onto its place on the board: the place now shows the chip.</summary>
    private void place_sprites(string first_object, string second_object)
    {
        if (!Near(first_object, second_object)) return;
        LetGo(Find(first_object));
        HideArrow(first_object);
        ShowArrow(second_object);
        PraiseVoice();
        Sparkle("shine");
        Find<SoundSource>("shine").Play();
        if (Game.chip2Check) Controller<s4_Assemble>().moveCam();
        else Controller<s4_Assemble>().nextObj();
    }

    /// <summary>A fitted chip is put on the table: its table place joins the table and shows the chip.</summary>
    private void place_chips(string first_object, string second_object)
    {
        if (!Near(first_object, second_object)) return;
        LetGo(Find(first_object));
        Sparkle("shine1");
        Find<SoundSource>("shine1").Play();
        Find(second_object).SetParent(Find("table1"));
        HideArrow(first_object);
        ShowArrow(second_object);
    }

    /// <summary>A part of the phone is put on its place, drawn at <paramref name="Sort"/>; the next part is offered.</summary>
    private void Assembling(string first_object, string second_object, int Sort)
    {
        // its place is drawn bigger than the square around its middle: anywhere over the place counts
        if (!Lands(Near(first_object, second_object), second_object)) return;
        HideArrow("arrw1");
        var first = Find(first_object);
        LetGo(first);
        first.Sprite!.DrawOrder = Sort;
        var place = Find(second_object).Position;
        first.Position = new Vector3(place.X, place.Y, 0);
        PraiseVoice();
        Sparkle("shine2");

        // The own name against the counters as they are now: each call below raises the counter the next test
        // reads, so one placement never passes two tests.
        var stage = Controller<s4_Assemble>();
        if (IsCurrent(Backs, Game.Back))
        {
            stage.nextKit();
            GrowToFullSize(first);
        }
        if (IsCurrent(Kits, Game.Kit))
        {
            stage.nextChip();
            var board = Find(Name(Kits, Game.Kit));
            board.Sprite!.SetSprite("kit");
            board.LocalScale = Vector3.One;
        }
        if (IsCurrent(Chips, Game.Chip))
        {
            stage.nextBattery();
            GrowToFullSize(first);
        }
        if (IsCurrent(Batteries, Game.Battery))
        {
            stage.fixFront();
            GrowToFullSize(first);
        }
    }

    /// <summary>The finished phone stands on the stand of the belt; it keeps its collider.</summary>
    private void PhoneOnStand()
    {
        RemoveHandler();
        RemovePulse();
        StopTweens();
        Object.SetParent(Find("stand2"));
        SetOrder(15);
        PraiseVoice();
        Sparkle("shine3");
        Object.LocalPosition = OnStand;
        HideArrow("arrw3");
        Controller<s4_Assemble>().dropMob(Object);
    }

    /// <summary>The part can no longer be carried: no handler, no collider, no pulse, no tween.</summary>
    private void LetGo(SceneObject part)
    {
        part.Remove<s4_drag>();
        part.Remove<BoxCollider>();
        part.Remove<ScaleBtnEffect>();
        Tweens.StopAll(part);
    }

    private void GrowToFullSize(SceneObject part) =>
        Tweens.ScaleTo(part, new TweenSpec { X = 1, Y = 1, IsLocal = true, Time = 0.8f, Ease = Ease.easeOutElastic });

    // ---- helpers ---------------------------------------------------------------------------------

    private void PickUpSound() => PlaySound("downs" + Random.Range(1, 4));

    private void Sparkle(string name) => Find<ParticleEmitter>(name).Play();

    /// <summary>The place a chip is fitted onto: its own name followed by "a".</summary>
    private string Outline
    {
        get
        {
            if (!ReferenceEquals(_outlineOf, Object.Name))
            {
                _outlineOf = Object.Name;
                _outline = Object.Name + "a";
            }
            return _outline!;
        }
    }

    /// <summary>Whether this object is the part of that family with the counter's number ("back" + Back).</summary>
    private bool IsCurrent(string[] family, int number) => Object.Name == Name(family, number);

    private static string Name(string[] family, int number) =>
        (uint)number < (uint)family.Length ? family[number] : family[0][..^1] + number;

    private static string[] Numbered(string word)
    {
        var names = new string[10];
        for (var i = 0; i < names.Length; i++) names[i] = word + i;
        return names;
    }

    /// <summary>
    /// Where this handler's object is taken now (the desktop's F2 view draws them): the square around its place,
    /// or for the phone the stand's rectangle.
    /// </summary>
    public void ListDropAreas(List<DropArea> into)
    {
        var game = Game;
        if (Object.Tag == ConveyorChips) AddSquare(into, Outline);
        if (Object.Tag == FittedChips) AddSquare(into, Outline);
        if (IsCurrent(Backs, game.Back)) AddPlace(into, "moback");
        if (IsCurrent(Kits, game.Kit)) AddPlace(into, "kit");
        if (IsCurrent(Chips, game.Chip)) AddPlace(into, "chip");
        if (IsCurrent(Batteries, game.Battery)) AddPlace(into, "battery");
        if (IsCurrent(Fronts, game.Front))
        {
            into.Add(new DropArea("stand", new Vector2(StandXMin, StandYMin), new Vector2(StandXMax, StandYMax), true));
            AddOverArea(into, "stand", true);
        }
    }

    /// <summary>A part's place: its square, and the place as drawn.</summary>
    private void AddPlace(List<DropArea> into, string place)
    {
        AddSquare(into, place);
        AddOverArea(into, place, true);
    }

    private void AddSquare(List<DropArea> into, string place)
    {
        if (!Runtime.TryFind(place, out var target)) return;
        var p = new Vector2(target.Position.X, target.Position.Y);
        var half = new Vector2(NearHalfWidth);
        into.Add(new DropArea(place, p - half, p + half, true));
    }
}
