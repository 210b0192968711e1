using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The packing machine's check on each of the three phones "front1" .. "front3": the first time the phone's
/// collider touches the machine ("col"), the phone turns into its packed picture ("packed", of its own sprite's
/// collection) and the game state records it packed; the check then takes itself off the phone, so a later touch
/// changes nothing. A touch of anything else, or a check on any other object, does nothing.
/// </summary>
[LooksUp("front1..3")]
public sealed class CollisionScript : Behaviour
{
    private const string Machine = "col";

    protected override void OnContact(Collider other)
    {
        if (other.Object.Name != Machine) return;
        var game = GameManager.Instance;
        if (Object.Name == "front1")
        {
            Pack("front1");
            game.check1 = true;
            Disarm("front1");
        }
        if (Object.Name == "front2")
        {
            Pack("front2");
            game.check2 = true;
            Disarm("front2");
        }
        if (Object.Name == "front3")
        {
            Pack("front3");
            game.check3 = true;
            Disarm("front3");
        }
    }

    private void Pack(string phone) => Find<Sprite>(phone).SetSprite("packed");

    /// <summary>Takes the check off the phone (it stops hearing touches once this one is over).</summary>
    private void Disarm(string phone) => Find(phone).Remove<CollisionScript>();
}
