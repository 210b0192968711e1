using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// What the five stage drag handlers (<c>s1_drag</c> … <c>s5_drag</c>) share: the grab-and-follow mechanics of
/// <see cref="GrabAndFollow"/>, the start position <see cref="pos"/> and draw order <see cref="sort_ord"/>
/// recorded when the handler starts (at scene start, or before the first frame after it was attached), and the
/// patterns the stages build their reactions from: pick-up, snap back, the strict drop rectangle, the strict
/// near-target square and the pieces of a settle.
/// <para>
/// A stage handler derives from this class and overrides up to three hooks, each called after the shared
/// mechanics and before the event of that call: <see cref="GrabAndFollow.Pressed"/> (its pick-up),
/// <see cref="GrabAndFollow.Dragged"/> (its drop tests, against the position just followed to) and
/// <see cref="GrabAndFollow.Released"/> (its release, usually a snap back). It looks objects up by name with
/// the helpers below; a missing one ends the call there and its event is not raised. A settle that removes the
/// handler (<see cref="RemoveHandler"/>) ends its life: no release reaction and no release event follow, and
/// further presses no longer move the object.
/// </para>
/// <para>
/// The controller makes an object draggable by attaching the handler (and usually the pulse) at run time:
/// <c>Find("pan").Add&lt;s1_drag&gt;(); Find("pan").Add&lt;ScaleBtnEffect&gt;();</c>. The handler records
/// <see cref="pos"/> and <see cref="sort_ord"/> before its first frame, so the object snaps back to where it was
/// then. The object needs a collider (the press goes to it) and a sprite (its draw order is read and written).
/// Outlines shown half-transparent while their part is carried: <c>ShowArrow(Object.Name + "a", 0.5f)</c>.
/// </para>
/// <example>
/// <code>
/// public sealed class s9_drag : StageDrag
/// {
///     protected override bool TakesPress => Object.Tag == "blocks"; // a press on anything else pokes it
///
///     protected override void Pressed()
///     {
///         if (Object.Tag != "blocks") return;
///         PickUp(firstChildToo: true);                 // pause tweens, order 60, first child 61
///         ShowArrow("arrw2");
///         PlaySound("pick");
///     }
///
///     protected override void Dragged()
///     {
///         if (Object.Tag != "blocks" || !GameManager.Instance.rect1Check) return;
///         if (!Lands(InRect(-1.2f, -2f, 0.4f, -0.5f), "tray")) return; // or its picture's middle over the tray
///         GameManager.Instance.rect1Check = false;
///         Settle("tray", new Vector3(0, 0.3f, 0), order: 11);  // handler and pulse removed, tweens stopped
///         HideArrow("arrw2");
///         Controller&lt;s9_Stage&gt;().placed(Object);     // the object "s9_Stage"
///     }
///
///     protected override void Released()
///     {
///         if (Object.Tag != "blocks") return;
///         SnapBack();                                  // tweens resumed, sort_ord and pos back
///         HideArrow("arrw2");
///     }
/// }
/// </code>
/// </example>
/// </summary>
public abstract class StageDrag : GrabAndFollow
{
    /// <summary>Draw order while carried.</summary>
    public const int CarriedOrder = 60;
    /// <summary>Half the side of the near-target square, in world units.</summary>
    public const float NearHalfWidth = 0.5f;

    /// <summary>World position when the handler started: where a snap back puts the object (z included).</summary>
    public Vector3 pos;
    /// <summary>Draw order of the object's sprite when the handler started; a snap back restores it.</summary>
    public int sort_ord;

    protected sealed override void OnStarted()
    {
        pos = Object.Position;
        sort_ord = Object.Sprite?.DrawOrder ?? 0;
    }

    // ---- pick-up and snap back -----------------------------------------------------------------

    /// <summary>
    /// Picks the object up: freezes its tweens (its bobbing or pulse) and draws it above everything at
    /// order 60, with its first child's sprite at 61 when <paramref name="firstChildToo"/>.
    /// </summary>
    protected void PickUp(bool firstChildToo = false)
    {
        Tweens.Pause(Object);
        OwnSprite.DrawOrder = CarriedOrder;
        if (firstChildToo) FirstChildSprite().DrawOrder = CarriedOrder + 1;
    }

    /// <summary>The soft boing of a wrong drop springing back.</summary>
    public const string SnapBackClip = "snap_back";

    /// <summary>How far from its place an object must be let go for its snap back to sound (a tap in place is quiet).</summary>
    public const float SnapBackSoundDistance = 0.05f;

    /// <summary>
    /// Puts the object back where its handler started: tweens resumed, draw order <see cref="sort_ord"/>, world
    /// position <see cref="pos"/>; one let go away from its place springs back with a soft boing.
    /// </summary>
    protected void SnapBack()
    {
        Tweens.Resume(Object);
        OwnSprite.DrawOrder = sort_ord;
        var moved = Vector2.Distance(new Vector2(Object.Position.X, Object.Position.Y), new Vector2(pos.X, pos.Y)) > SnapBackSoundDistance;
        Object.Position = pos;
        if (moved) Runtime.OneShots.Play(SnapBackClip);
    }

    /// <summary>Shows a hint arrow or outline by name: tint white with alpha 1 (an outline while carried: 0.5).</summary>
    protected void ShowArrow(string name, float alpha = 1f) => Find<Sprite>(name).Tint = Color.WhiteAlpha(alpha);

    /// <summary>Hides a hint arrow or outline by name: tint white with alpha 0 (it stays active).</summary>
    protected void HideArrow(string name) => Find<Sprite>(name).Tint = Color.WhiteAlpha(0f);

    /// <summary>Plays the sound of the object of that name.</summary>
    protected void PlaySound(string name) => Find<SoundSource>(name).Play();

    /// <summary>Plays one of the praise voices "voice1" .. "voice7", picked at random.</summary>
    protected void PraiseVoice() => PlaySound(Praise.RandomVoice(Random));

    // ---- drop tests ----------------------------------------------------------------------------

    /// <summary>Whether the object's world (x, y) lies strictly inside the rectangle; edges are outside.</summary>
    protected bool InRect(float xmin, float ymin, float xmax, float ymax) => Inside(Object.Position, xmin, ymin, xmax, ymax);

    /// <summary>Whether (x, y) lies strictly inside the rectangle (xmin, ymin, xmax, ymax); edges are outside.</summary>
    public static bool Inside(Vector3 p, float xmin, float ymin, float xmax, float ymax) =>
        p.X > xmin && p.Y > ymin && p.X < xmax && p.Y < ymax;

    /// <summary>
    /// Whether the two objects, looked up by name now, are within the square of half-width 0.5 around the
    /// second (strict: exactly 0.5 away on either axis is not near).
    /// </summary>
    protected bool Near(string first, string second) => Near(Find(first).Position, Find(second).Position);

    /// <summary>Whether <paramref name="first"/> lies strictly within 0.5 of <paramref name="second"/> on both axes.</summary>
    public static bool Near(Vector3 first, Vector3 second) =>
        first.X > second.X - NearHalfWidth && first.Y > second.Y - NearHalfWidth &&
        first.X < second.X + NearHalfWidth && first.Y < second.Y + NearHalfWidth;

    /// <summary>
    /// Whether the drop counts: the stage's own test (<paramref name="inPlace"/>: its rectangle or square, on the
    /// object's position), or the carried picture's middle anywhere over the target picture of that name as drawn.
    /// So a thing laid over its target is taken wherever the eye says it lies: a frame drawn bigger than the square
    /// around its middle, a box of three places side by side, a box whose pivot is its bottom edge.
    /// </summary>
    protected bool Lands(bool inPlace, string target)
    {
        if (inPlace) return true;
        var (min, max) = Find<Sprite>(target).WorldBounds();
        var (cMin, cMax) = OwnSprite.WorldBounds();
        var middle = (cMin + cMax) / 2;
        return middle.X > min.X && middle.Y > min.Y && middle.X < max.X && middle.Y < max.Y;
    }

    /// <summary>
    /// Adds where the object is taken over the target picture of that name, in the same terms as the stage's
    /// rectangles (the object's position): the target as drawn, moved by the carried picture's offset from its own
    /// position. Nothing when the target is not in the scene.
    /// </summary>
    protected void AddOverArea(List<DropArea> into, string target, bool live)
    {
        if (!Runtime.TryFind(target, out var t) || t.Sprite is not { } picture || Object.Sprite is not { } own) return;
        var (min, max) = picture.WorldBounds();
        var (cMin, cMax) = own.WorldBounds();
        var shift = new Vector2(Object.Position.X, Object.Position.Y) - (cMin + cMax) / 2;
        into.Add(new DropArea(target, min + shift, max + shift, live));
    }

    // ---- settle --------------------------------------------------------------------------------

    /// <summary>
    /// The usual settle: removes this handler (no release follows), removes the object's pulse, stops its
    /// tweens, re-parents it under the object named <paramref name="parent"/> at <paramref name="localPosition"/>
    /// and sets its draw order. Stages whose settle runs in another order use the pieces below.
    /// </summary>
    protected void Settle(string parent, Vector3 localPosition, int order)
    {
        RemoveHandler();
        RemovePulse();
        StopTweens();
        PlaceUnder(parent, localPosition);
        OwnSprite.DrawOrder = order;
    }

    /// <summary>Removes this handler from the object: the object can no longer be dragged, and no release reaction, snap back or release event follows.</summary>
    protected void RemoveHandler() => Object.Remove(this);

    /// <summary>
    /// Removes the object's <see cref="ScaleBtnEffect"/>, if it has one, and puts it back at the scale it pulsed from,
    /// so a settled object never keeps the size the pulse had at that moment (its tween goes on until stopped).
    /// </summary>
    protected void RemovePulse()
    {
        if (Object.Get<ScaleBtnEffect>() is not { } pulse) return;
        var rest = pulse.RestScale;
        Object.Remove(pulse);
        Object.LocalScale = rest;
    }

    /// <summary>Ends every tween of the object.</summary>
    protected void StopTweens() => Tweens.StopAll(Object);

    /// <summary>Re-parents the object under the object of that name (keeping its size on screen) and sets its local position.</summary>
    protected void PlaceUnder(string parent, Vector3 localPosition)
    {
        Object.SetParent(Find(parent));
        Object.LocalPosition = localPosition;
    }

    /// <summary>Sets the draw order of the object's own sprite.</summary>
    protected void SetOrder(int order) => OwnSprite.DrawOrder = order;

    /// <summary>Sets the draw order of the sprite of the object of that name.</summary>
    protected void SetOrder(string name, int order) => Find<Sprite>(name).DrawOrder = order;

    // ---- the stage controller ------------------------------------------------------------------

    /// <summary>The stage controller: the behaviour <typeparamref name="T"/> on the object named like its class ("s1_Mixing").</summary>
    protected T Controller<T>() where T : Behaviour => Find<T>(typeof(T).Name);

    private Sprite OwnSprite => Require<Sprite>();

    private Sprite FirstChildSprite() =>
        Object.ChildCount > 0 && Object.GetChild(0).Sprite is { } s ? s : throw new MissingObjectException($"sprite of the first child of \"{Object.Name}\"");
}
