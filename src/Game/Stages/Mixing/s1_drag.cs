using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The mixing stage's drag handler, attached by <see cref="s1_Mixing"/> to whatever the child may carry now:
/// a grain sack (tag "grains") into the bowl; the pan down into the bowl for a scoop and then over the mixer
/// to pour; the flask over the tank for its first or second pour. Each case is tested in that order, on press,
/// on every drag tick and on release. A drop is taken the moment the object's position is strictly inside its
/// area, or its picture's middle lies over the bowl, the melted plastic, the mixer or the tank as drawn, while the
/// finger is still down; the game state's flags say which of the pan's and the flask's areas are open.
/// </summary>
[LooksUp("s1_Mixing", "bowl", "chem", "downs", "panpick", "flaskpick", "random1..6",
    "arrw1", "arrw2", "arrw3", "arrw5", "arrw6", "chempartc", "meltedplastic", "mixer", "mixtank")]
public sealed class s1_drag : StageDrag, IDropAreas
{
    private const string Grains = "grains";
    // Accepted drops that have no reward of their own still sound.
    private const string SackDropClip = "sack_drop";
    private const string FlaskDownClip = "drop_ok";

    // Drop areas: xmin, ymin, xmax, ymax in world units.
    private static readonly Area Bowl = new(-4.19f, -1.58f, -0.42f, 0.34f);
    private static readonly Area ScoopArea = new(-3.86f, -1.28f, -0.7f, -0.23f);
    private static readonly Area PourArea = new(-0.7f, 0.17f, 1.73f, 1.27f);
    private static readonly Area FlaskArea1 = new(4.49f, -2.17f, 6.47f, -0.59f);
    private static readonly Area FlaskArea2 = new(5.97f, -2.29f, 7.96f, -0.69f);

    private bool IsSack => Object.Tag == Grains;
    private bool IsPan => Object.Name == "pan";
    private bool IsFlask => Object.Name == "flask";

    /// <summary>Anything else this handler sits on is not carried: a press on it is answered as a poke.</summary>
    protected override bool TakesPress => IsSack || IsPan || IsFlask;

    protected override void Pressed()
    {
        var game = GameManager.Instance;
        if (IsSack)
        {
            PlaySound("downs");
            Tweens.Pause(Object);
            ShowArrow("arrw2");
            HideArrow("arrw1");
            SetOrder(CarriedOrder);
        }
        else if (IsPan)
        {
            PlaySound("panpick");
            Tweens.Pause(Object);
            if (game.rect1Check) ShowArrow("arrw2");
            if (game.rect2Check) ShowArrow("arrw3");
            SetOrder(CarriedOrder);
        }
        else if (IsFlask)
        {
            PlaySound("flaskpick");
            Tweens.Pause(Object);
            if (game.flask1) ShowArrow("arrw5");
            if (game.flask2) ShowArrow("arrw6");
            SetOrder(CarriedOrder);
            SetOrder("chem", CarriedOrder - 1);
        }
    }

    protected override void Dragged()
    {
        var game = GameManager.Instance;
        if (IsSack)
        {
            if (Lands(In(Bowl), "bowl")) SackIntoBowl();
        }
        else if (IsPan)
        {
            if (game.rect1Check && Lands(In(ScoopArea), "meltedplastic")) PanScoops(game);
            else if (game.rect2Check && Lands(In(PourArea), "mixer")) PanPours(game);
        }
        else if (IsFlask)
        {
            if (game.flask1 && Lands(In(FlaskArea1), "mixtank")) FlaskPoursFirst(game);
            else if (game.flask2 && Lands(In(FlaskArea2), "mixtank")) FlaskPoursSecond(game);
        }
    }

    protected override void Released()
    {
        var game = GameManager.Instance;
        if (IsSack)
        {
            Tweens.Resume(Object);
            HideArrow("arrw2");
            ShowArrow("arrw1");
            SnapBack();
        }
        else if (IsPan)
        {
            Tweens.Resume(Object);
            if (game.rect1Check) HideArrow("arrw2");
            if (game.rect2Check) HideArrow("arrw3");
            SnapBack();
            SetOrder("chem", 9);
        }
        else if (IsFlask)
        {
            Tweens.Resume(Object);
            if (game.flask1) HideArrow("arrw5");
            if (game.flask2) HideArrow("arrw6");
            SnapBack();
            SetOrder("chem", 9);
        }
    }

    // ---- settles ---------------------------------------------------------------------------------

    /// <summary>The sack drops in at the back of the bowl; the controller slides it to its place.</summary>
    private void SackIntoBowl()
    {
        RemoveHandler();
        SetOrder(11);
        PlaceUnder("bowl", new Vector3(0.02f, 1.1f, 0));
        HideArrow("arrw1");
        HideArrow("arrw2");
        Runtime.OneShots.Play(SackDropClip);
        Controller<s1_Mixing>().drop(Object);
    }

    /// <summary>The pan takes its load and stays in the hand, now for the pour.</summary>
    private void PanScoops(GameManager game)
    {
        HideArrow("arrw2");
        ShowArrow("arrw3");
        game.rect1Check = false;
        game.rect2Check = true;
        Controller<s1_Mixing>().pick();
    }

    private void PanPours(GameManager game)
    {
        RemoveHandler();
        SetOrder(6);
        PlayRandomReward();
        Object.LocalPosition = new Vector3(-0.3f, 1.26f, 0);
        HideArrow("arrw3");
        game.rect2Check = false;
        Controller<s1_Mixing>().dropMix();
    }

    private void FlaskPoursFirst(GameManager game)
    {
        LetGoOfFlask();
        HideArrow("arrw5");
        SetOrder(10);
        SetOrder("chem", 9);
        Object.LocalPosition = new Vector3(6f, -0.91f, 0);
        Runtime.OneShots.Play(FlaskDownClip); // the first pour has no reward, but the flask still lands with a sound
        game.flask1 = false;
        Controller<s1_Mixing>().dropChem();
    }

    private void FlaskPoursSecond(GameManager game)
    {
        LetGoOfFlask();
        HideArrow("arrw6");
        SetOrder(10);
        SetOrder("chem", 9);
        PlayRandomReward();
        Object.LocalPosition = new Vector3(7.44f, -0.91f, 0);
        Find("chempartc").LocalPosition = new Vector3(7.07f, -1.25f, 0);
        game.flask2 = false;
        Controller<s1_Mixing>().dropChem();
    }

    private void LetGoOfFlask()
    {
        RemoveHandler();
        RemovePulse();
        StopTweens();
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private bool In(in Area a) => InRect(a.XMin, a.YMin, a.XMax, a.YMax);

    /// <summary>The areas of what this handler carries, open or not (the desktop's F2 view draws them).</summary>
    public void ListDropAreas(List<DropArea> into)
    {
        var game = GameManager.Instance;
        if (IsSack)
        {
            into.Add(Bowl.For("bowl", true));
            AddOverArea(into, "bowl", true);
        }
        else if (IsPan)
        {
            into.Add(ScoopArea.For("scoop", game.rect1Check));
            into.Add(PourArea.For("pour", game.rect2Check));
            AddOverArea(into, "meltedplastic", game.rect1Check);
            AddOverArea(into, "mixer", game.rect2Check);
        }
        else if (IsFlask)
        {
            into.Add(FlaskArea1.For("first pour", game.flask1));
            into.Add(FlaskArea2.For("second pour", game.flask2));
            AddOverArea(into, "mixtank", game.flask1 || game.flask2);
        }
    }

    /// <summary>One of the reward sounds "random1" .. "random6".</summary>
    private void PlayRandomReward() => PlaySound("random" + Random.Range(1, 7));

    private readonly record struct Area(float XMin, float YMin, float XMax, float YMax)
    {
        public DropArea For(string name, bool live) => new(name, new Vector2(XMin, YMin), new Vector2(XMax, YMax), live);
    }
}
