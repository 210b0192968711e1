using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The rate box of a stage, shown above the stage's next button: either answer closes it and makes the next
/// button usable; Yes also remembers, in "rated", that the player agreed to rate.
/// </summary>
public sealed class RateUs : Behaviour
{
    public SceneObject? rateUsBox;
    public SceneObject? nextBtn;

    public void BtnYes()
    {
        Runtime.Store.SetInt("rated", 1);
        Buttons.SetEnabled(Field(nextBtn, nameof(nextBtn)), true);
        Field(rateUsBox, nameof(rateUsBox)).SetActive(false);
    }

    public void BtnNo()
    {
        Field(rateUsBox, nameof(rateUsBox)).SetActive(false);
        var next = Field(nextBtn, nameof(nextBtn));
        next.SetActive(true);
        Buttons.SetEnabled(next, true);
    }

    private SceneObject Field(SceneObject? obj, string field) =>
        obj ?? throw new MissingObjectException($"{field} of RateUs on \"{Object.Name}\"");
}
