namespace Tinkerphone.Game;

/// <summary>One of the game's scenes: its index, the word its file is named by, and its file.</summary>
public sealed record GameScene(int Index, string Name)
{
    /// <summary>The scene's file in assets/scenes: <c>N-name.yaml</c>.</summary>
    public string File => $"{Index}-{Name}.yaml";
}

/// <summary>
/// The game's scenes, by index: the menu, the five stages in the order the factory runs, and the developer
/// workshop. Every place that loads, starts or waits for a scene names it here; the index is what the engine
/// loads (the file <c>N-name.yaml</c>), so a scene added to the game is added to <see cref="All"/> and gets its
/// file under the same index.
/// </summary>
public static class GameScenes
{
    public const int Menu = 0;
    public const int Mixing = 1;
    public const int Color = 2;
    public const int Shape = 3;
    public const int Assemble = 4;
    public const int Packing = 5;
    /// <summary>The developer scene with the shell's pieces (<c>--scene 6</c>); no stage leads to it.</summary>
    public const int Workshop = 6;

    /// <summary>The stage Play and replay start the factory at.</summary>
    public const int FirstStage = Mixing;
    /// <summary>The last stage; the packing stage ends the factory.</summary>
    public const int LastStage = Packing;

    /// <summary>Every scene, in index order.</summary>
    public static readonly IReadOnlyList<GameScene> All =
    [
        new(Menu, "menu"),
        new(Mixing, "mixing"),
        new(Color, "color"),
        new(Shape, "shape"),
        new(Assemble, "assemble"),
        new(Packing, "packing"),
        new(Workshop, "workshop"),
    ];

    /// <summary>
    /// The scenes the scene <paramref name="index"/> leads to, the likeliest first: Play goes from the menu to the
    /// first stage, each stage's next to the stage after it, the last stage home or round again, and the
    /// workshop's carousel to the colour stage. (The play clock's way home needs no entry: the menu is the first
    /// scene every start shows.) Their pictures can be made ready while this scene plays.
    /// </summary>
    public static IReadOnlyList<int> After(int index) => index switch
    {
        Menu => s_afterMenu,
        LastStage => s_afterLast,
        Workshop => s_afterWorkshop,
        >= FirstStage and < LastStage => s_afterStage[index - FirstStage],
        _ => [],
    };

    private static readonly int[] s_afterMenu = [FirstStage];
    private static readonly int[] s_afterLast = [Menu, FirstStage];
    private static readonly int[] s_afterWorkshop = [Color];
    private static readonly int[][] s_afterStage = [.. Enumerable.Range(FirstStage + 1, LastStage - FirstStage).Select(i => new[] { i })];
}
