namespace Tinkerphone.Game;

/// <summary>
/// The game's state that outlives a scene: the drop-area flags a stage controller opens and its drag handler
/// closes, the part counters of the assembly stage, the colour picked in the colour stage, the packed-phone
/// flags and the rate-prompt counter. A plain object, one per process, made on first use; every stage resets
/// the fields it uses when it starts, except <see cref="blockColor"/> (carried from stage 2 to stage 3) and
/// <see cref="currentaddnumber"/> (reloaded from the store by stage 3).
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    /// <summary>The game state, created with every field false or 0 on the first call.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>Forgets the state, as a new process would start (tests run many games in one process).</summary>
    internal static void ResetInstance() => instance = null;

    /// <summary>The first drop target of the current draggable is live (stages 1 and 2).</summary>
    public bool rect1Check;
    /// <summary>The second drop target is live (stages 1 and 2).</summary>
    public bool rect2Check;
    /// <summary>The flask's first pour target is live.</summary>
    public bool flask1;
    /// <summary>The flask's second pour target is live.</summary>
    public bool flask2;
    /// <summary>The colour picked in stage 2; stage 3 paints its blocks with sprite "color" + this number.</summary>
    public int blockColor;
    /// <summary>The second chip's drag phase is on (stage 4).</summary>
    public bool chip2Check;
    /// <summary>Number of the current back cover, object "back" + number.</summary>
    public int Back;
    /// <summary>Number of the current kit, object "kit" + number.</summary>
    public int Kit;
    /// <summary>Number of the current chip, object "chips" + number.</summary>
    public int Chip;
    /// <summary>Number of the current battery, object "battery" + number.</summary>
    public int Battery;
    /// <summary>Number of the current front cover, object "front" + number (stage 4 starts it at 1).</summary>
    public int Front;
    /// <summary>"front1" has been packed.</summary>
    public bool check1;
    /// <summary>"front2" has been packed.</summary>
    public bool check2;
    /// <summary>"front3" has been packed.</summary>
    public bool check3;
    /// <summary>In-memory copy of the rate-prompt counter kept under "rateUsCheck".</summary>
    public int currentaddnumber;
}
