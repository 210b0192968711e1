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
    private static DropArea PlaceAsDrawn(AssembleRun run, string carried) => run.DropAreasOf(carried)[^1];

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
