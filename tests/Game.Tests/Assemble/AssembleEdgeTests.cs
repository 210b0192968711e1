using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Assemble;

/// <summary>
/// Where a drop stops being taken, with the pointer: a part held on the edge of the square of half-width 0.5
/// around its place, or the phone on the edge of the stand's rectangle, is not taken; just inside, it is. (The
/// shared drag tests hold the same checks at exactly 0.5 without the pointer.)
/// </summary>
public class AssembleEdgeTests
{
    // exactly half a unit off the place on one axis, then just inside on both
    private static readonly Vector2[] OffThePlace = [new(0.5f, 0), new(-0.5f, 0), new(0, 0.5f), new(0, -0.5f)];
    private static readonly Vector2 JustInside = new(0.49f, -0.49f);

    // the stand's rectangle is x 7.08 .. 9.44, y -2.3 .. -0.36: each edge, then its middle (not its bottom edge,
    // which lies over the stand as drawn, where the phone is taken by its picture)
    private static readonly Vector2[] StandEdges = [new(7.08f, -1.3f), new(9.44f, -1.3f), new(8.2f, -0.36f)];
    private static readonly Vector2[] StandOutside = [new(-1, 0), new(1, 0), new(0, 1)];
    private static readonly Vector2[] Sides = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];
    private static readonly Vector2 StandMiddle = new(8.2f, -1.3f);

    /// <summary>Holds the object on each refused edge (reached from outside), then just inside.</summary>
    private static void HoldAt(AssembleRun run, string name, Vector2[] refused, Vector2[] outside, Vector2 taken)
    {
        var grabOffset = run.Find(name).PressPoint() - run.Position(name);
        run.Grab(name);
        for (var i = 0; i < refused.Length; i++)
        {
            run.HoldAtEdge(name, refused[i], outside[i], grabOffset);
            Assert.True(run.HasHandler(name), $"{name} was taken at ({refused[i].X}, {refused[i].Y})");
        }
        run.Host.Move(taken + grabOffset);
        Assert.False(run.HasHandler(name), $"{name} was not taken at ({taken.X}, {taken.Y})");
        run.Host.Release();
    }

    private static void HoldOffThePlace(AssembleRun run, string name, string place)
    {
        var at = run.Position(place);
        HoldAt(run, name, OffThePlace.Select(d => at + d).ToArray(), OffThePlace.Select(d => new Vector2(MathF.Sign(d.X), MathF.Sign(d.Y))).ToArray(), at + JustInside);
    }

    /// <summary>Where the part is taken over its place as drawn, in the terms of its position.</summary>
    private static DropArea PlaceAsDrawn(AssembleRun run, string carried)
    {
        var list = new List<DropArea>();
        run.Find(carried).Get<s4_drag>()!.ListDropAreas(list);
        return list[^1];
    }

    [Fact]
    public void A_part_half_a_unit_from_its_place_and_a_phone_on_the_stands_edge_are_not_taken()
    {
        var run = AssembleRun.Start();
        run.UntilOffered("chip1");
        HoldOffThePlace(run, "chip1", "chip1a");

        run.FromSecondChipUntilTable();
        run.FromTableUntilFirstBack();
        // the back cover is taken anywhere over its place as drawn: refused with its middle on each edge of it
        var over = PlaceAsDrawn(run, "back1");
        var mid = (over.Min + over.Max) / 2;
        HoldAt(run, "back1", [new(over.Min.X, mid.Y), new(over.Max.X, mid.Y), new(mid.X, over.Min.Y), new(mid.X, over.Max.Y)],
            Sides, over.Max - new Vector2(0.01f));
        run.PartsOnBack(1);
        run.CloseWithArm(1);
        HoldAt(run, "front1", StandEdges, StandOutside, StandMiddle);
        Assert.Same(run.Find("stand2"), run.Find("front1").Parent);
    }
}

/// <summary>The drop areas the layout view draws are the ones the handler really takes drops in.</summary>
public class AssembleDropAreaTests
{
    private static DropArea Area(AssembleRun run, string carried)
    {
        var list = new List<DropArea>();
        run.Find(carried).Get<s4_drag>()!.ListDropAreas(list);
        return list[0]; // the square or rectangle first, then a part's place as drawn
    }

    private static Vector2 Middle(DropArea a) => (a.Min + a.Max) / 2;

    [Fact]
    public void A_chip_a_back_cover_and_the_phone_are_taken_in_the_middle_of_the_area_they_list()
    {
        var run = AssembleRun.Start();
        run.UntilOffered("chip1");
        var square = Area(run, "chip1");
        Assert.Equal(("chip1a", 1f), (square.Name, square.Max.X - square.Min.X));
        run.Carry("chip1", Middle(square));
        Assert.False(run.HasHandler("chip1"));

        run.FromSecondChipUntilTable();
        run.FromTableUntilFirstBack();
        run.Carry("back1", Middle(Area(run, "back1")));
        Assert.False(run.HasHandler("back1"));
        run.PartsOnBack(1);
        run.CloseWithArm(1);
        var stand = Area(run, "front1");
        Assert.Equal((new Vector2(7.08f, -2.3f), new Vector2(9.44f, -0.36f)), (stand.Min, stand.Max));
        run.Carry("front1", Middle(stand));
        Assert.False(run.HasHandler("front1"));
    }
}
