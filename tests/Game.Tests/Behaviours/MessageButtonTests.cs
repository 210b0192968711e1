/*
 * Drives a MessageButton in a headless scene with simulated mouse and finger input, and checks
 * what a Receiver object records. A test takes a fresh scene, presses at a world or screen
 * position, steps frames so that the swell and the pressed wait can run, then compares
 * receiver.Calls, the sprite ids, the scale and buttonDown. The order and number of steps matter:
 * an assert before a Step sees the press just begun, one after Settle sees it at rest. The
 * receiver's hideOnDown, hideOnValve and note let a test act from inside a message, while the
 * button is still in the middle of its own sequence.
 */
using System.Numerics;
using Tinkerphone.Engine;
using static Tinkerphone.Game.Tests.Approx;
using static Tinkerphone.Game.Tests.Behaviours.BehaviourKit;

namespace Tinkerphone.Game.Tests.Behaviours;

public class MessageButtonTests
{
    private const int Settle = 30; // frames: longer than any swell (0.05 s) and the pressed wait (0.3 s)

    /// <summary>
    /// Loads scene 0 anew for each call, so no press or recorded call carries over between tests.
    /// The receiver is the same object whichever button is asked for.
    /// </summary>
    private static (HeadlessHost Host, MessageButton Button, Receiver Receiver) Menu(string button = "valve")
    {
        var host = Scene(0);
        return (host, host.Find(button).Get<MessageButton>()!, host.Find("Receiver").Get<Receiver>()!);
    }

    /// <summary>
    /// A world position clear of the valve button. Move takes it as it is, while touches need it
    /// through ToScreen first.
    /// </summary>
    private static Vector2 Off => new(0, 2.5f);

    /// <summary>
    /// Number 0 means that no argument is sent, so the receiver records "Down()" and not "Down(0)";
    /// 3 is passed to both the down and the up message.
    /// </summary>
    [Theory]
    [InlineData(0, "Down()", "Valve()")]
    [InlineData(3, "Down(3)", "Valve(3)")]
    public void A_tap_sends_its_messages_with_the_number_unless_it_is_0(int number, string down, string up)
    {
        var (host, button, receiver) = Menu();
        button.ObjectNumber = number;
        host.Tap(host.Find("valve"));
        host.Step(Settle);
        Assert.Equal([down, up], receiver.Calls);
        Assert.False(button.buttonDown);
        Assert.Equal(button.buttonUpSpriteId, button.sprite!.SpriteId);
    }

    [Fact]
    public void A_press_swells_the_button_in_real_time_and_the_sprites_follow_the_press()
    {
        var (host, button, receiver) = Menu();
        var valve = host.Find("valve");
        valve.LocalScale = new Vector3(2, 2, 1);
        host.Runtime.Clock.TimeScale = 0; // an advert pauses game time: the button still answers
        host.PressScreen(host.ScreenOf(valve));
        Assert.Empty(receiver.Calls); // swelling first
        host.Step(Settle);
        Assert.Equal(["Down()"], receiver.Calls);
        // The swell multiplies the scale the button already has: 2 grows to 2.2, a factor of 1.1.
        // Starting from 2 tells this apart from a swell to a fixed size.
        Near(2.2f, valve.LocalScale.X);
        Assert.Equal(button.buttonDownSpriteId, button.sprite!.SpriteId);
        host.ReleaseScreen();
        // Four frames are enough to shrink back but fewer than the pressed wait takes, so the
        // pressed sprite must still be showing; the Settle that follows outlasts the wait and
        // brings the up sprite.
        host.Step(4);
        Near(2f, valve.LocalScale.X);
        Assert.Equal(button.buttonPressedSpriteId, button.sprite.SpriteId);
        host.Step(Settle);
        Assert.Equal(button.buttonUpSpriteId, button.sprite.SpriteId);
        Assert.Equal(["Down()", "Valve()"], receiver.Calls);
    }

    [Fact]
    public void A_target_scale_of_exactly_1_sends_the_down_message_on_the_press_frame_and_never_scales()
    {
        var (host, button, receiver) = Menu();
        button.targetScale = 1;
        var valve = host.Find("valve");
        // A scale other than 1 shows that a targetScale of 1 leaves the object alone, and does not
        // set its scale to 1.
        valve.LocalScale = new Vector3(1.5f, 1.5f, 1);
        host.PressScreen(host.ScreenOf(valve));
        // No Step comes between the press and this check, nor between the release and the next
        // one, so each message has to go out with the input itself, without waiting for a swell.
        Assert.Equal(["Down()"], receiver.Calls);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), valve.LocalScale);
        host.ReleaseScreen();
        Assert.Equal(["Down()", "Valve()"], receiver.Calls);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), valve.LocalScale);
    }

    [Fact]
    public void Sliding_off_and_back_on_fires_down_twice_but_sends_the_down_message_once()
    {
        var (host, button, receiver) = Menu();
        var downs = 0;
        var ups = 0;
        var pressed = 0;
        var autoFires = 0;
        // Events and messages are counted apart because they differ here: coming back onto the
        // button raises ButtonDownEvent again, while the receiver gets no second "Down()".
        button.ButtonDownEvent += _ => downs++;
        button.ButtonUpEvent += _ => ups++;
        button.ButtonPressedEvent += _ => pressed++;
        button.ButtonAutoFireEvent += _ => autoFires++;
        var on = Xy(host.Find("valve").Position);
        host.Press(on);
        host.Step(Settle);
        var firesWhileOn = autoFires;
        host.Move(Off);
        host.Step(Settle);
        Assert.Equal(firesWhileOn, autoFires); // no auto-fire while off the button
        Assert.Equal(button.buttonUpSpriteId, button.sprite!.SpriteId);
        host.Move(on);
        host.Step(Settle);
        host.Release();
        host.Step(Settle);
        Assert.Equal(2, downs);
        Assert.Equal(2, ups); // leaving, and the completed press
        Assert.Equal(1, pressed);
        // Auto-fire comes about once a frame while held. Of the 30 frames at least 25 must fire;
        // the 5 spare ones leave room for the swell before it starts.
        Assert.True(firesWhileOn >= Settle - 5);
        Assert.Equal(["Down()", "Valve()"], receiver.Calls);
    }

    [Fact]
    public void A_press_released_off_the_button_sends_no_up_message_and_shows_the_up_sprite()
    {
        var (host, button, receiver) = Menu();
        var pressed = 0;
        // ButtonPressedEvent stands for a completed press, so it must stay at 0 when the finger
        // lifts elsewhere, just as the up message must stay unsent.
        button.ButtonPressedEvent += _ => pressed++;
        host.Press(Xy(host.Find("valve").Position));
        host.Step(Settle);
        host.Move(Off);
        host.Step(Settle);
        host.Release();
        host.Step(Settle);
        Assert.Equal(["Down()"], receiver.Calls);
        Assert.Equal(0, pressed);
        Assert.Equal(button.buttonUpSpriteId, button.sprite!.SpriteId);
        Assert.False(button.buttonDown);
        // Leaving the button also has to undo the swell, back to the scale of 1 it had before the
        // press.
        Near(1f, host.Find("valve").LocalScale.X);
    }

    /// <summary>
    /// Smaller z is nearer the camera, and the button is level with z 0. A cover counts as in front
    /// only when it is nearer by more than 0.01: -0.05 blocks the press, -0.005 lets it through.
    /// </summary>
    [Theory]
    [InlineData(-1f, false)]   // well in front: swallows the press
    [InlineData(-0.05f, false)] // just more than 0.01 in front
    [InlineData(-0.005f, true)] // in front by less than 0.01: not counted
    [InlineData(0f, true)]     // level with the button: not in front
    [InlineData(1f, true)]     // behind
    public void A_collider_in_front_of_the_button_swallows_the_press(float coverZ, bool reaches)
    {
        var (host, _, receiver) = Menu("covered");
        // The cover is centred on the very point that is tapped, so its depth alone decides the
        // outcome.
        host.Find("cover").LocalPosition = new Vector3(3, 1, coverZ);
        host.Tap(new Vector2(3, 1));
        host.Step(Settle);
        // This button sends only an up message, with the number 7 that the scene gives it, so one
        // entry is the whole of a successful tap.
        Assert.Equal(reaches ? ["Valve(7)"] : [], receiver.Calls);
    }

    [Fact]
    public void A_handler_that_hides_its_own_button_gets_the_up_sprite_at_once_and_the_button_works_when_shown_again()
    {
        var (host, button, receiver) = Menu();
        var valve = host.Find("valve");
        // Makes the receiver hide the valve from inside the up message, while the button still has
        // its pressed wait ahead of it.
        receiver.hideOnValve = valve;
        host.Tap(valve);
        // Eight frames are fewer than the pressed wait needs, so finding the up sprite by then
        // proves that hiding cut the wait short.
        host.Step(8); // the shrink back, then the up message
        Assert.False(valve.ActiveSelf);
        Assert.Equal(button.buttonUpSpriteId, button.sprite!.SpriteId); // no pressed wait on a hidden button
        Assert.False(button.buttonDown);

        receiver.hideOnValve = null;
        valve.SetActive(true);
        host.Step();
        host.Tap(valve);
        host.Step(Settle);
        Assert.Equal(["Down()", "Valve()", "Down()", "Valve()"], receiver.Calls);
    }

    [Fact]
    public void A_button_hidden_in_the_middle_of_a_press_is_not_left_swollen_or_stuck()
    {
        var (host, button, receiver) = Menu();
        var valve = host.Find("valve");
        host.Press(Xy(valve.Position));
        host.Step(1); // half-way through the swell
        valve.SetActive(false);
        host.Release();
        // Checked without another Step: hiding must itself restore the scale and clear the press,
        // since a hidden button gets no later frame to do it in.
        Assert.Equal(Vector3.One, valve.LocalScale);
        Assert.False(button.buttonDown);
        valve.SetActive(true);
        host.Step();
        host.Tap(valve);
        host.Step(Settle);
        // The cut-off press left no trace: it was hidden before the swell ended, so its down
        // message never went out, and both entries belong to the second tap.
        Assert.Equal(["Down()", "Valve()"], receiver.Calls);
    }

    [Fact]
    public void Each_moment_sounds_then_shows_its_sprite_then_sends_its_message_then_raises_its_events()
    {
        var (host, button, receiver) = Menu();
        var valve = host.Find("valve");
        // Describes the button at the instant of the call. The receiver adds it to each message
        // through note, and the event handlers add it themselves, so every entry in Calls shows
        // which sprite and sound were already in place.
        string Now()
        {
            var id = button.sprite!.SpriteId;
            // Any id that is neither the down nor the pressed one reads as "up".
            var sprite = id == button.buttonDownSpriteId ? "down" : id == button.buttonPressedSpriteId ? "pressed" : "up";
            var sound = valve.Sound!.IsPlaying ? "sounding" : "quiet";
            valve.Sound.Stop(); // so the next moment shows its own sound
            return $" {sprite} {sound}";
        }
        receiver.note = Now;
        button.ButtonDownEvent += _ => receiver.Calls.Add("DownEvent" + Now());
        button.ButtonUpEvent += _ => receiver.Calls.Add("UpEvent" + Now());
        button.ButtonPressedEvent += _ => receiver.Calls.Add("PressedEvent" + Now());
        host.Tap(valve);
        host.Step(Settle);
        // "sounding" on the message and "quiet" on the event after it give the order: the sound
        // had started before the message went out, and Now stopped it there. A sound started later
        // would show up on an event instead.
        Assert.Equal([
            "Down() down sounding", "DownEvent down quiet",
            "Valve() pressed sounding", "UpEvent pressed quiet", "PressedEvent pressed quiet",
        ], receiver.Calls);
        Assert.Equal(button.buttonUpSpriteId, button.sprite!.SpriteId);
    }

    /// <summary>
    /// The moments at which the button is hidden. The type is public because a public test method
    /// takes it as a parameter.
    /// </summary>
    public enum Hide { ByItsDownMessage, WhileHeldAfterBeingDisabled, DuringThePressedWaitAfterBeingDisabled }

    [Theory]
    [InlineData(Hide.ByItsDownMessage)]
    [InlineData(Hide.WhileHeldAfterBeingDisabled)]
    [InlineData(Hide.DuringThePressedWaitAfterBeingDisabled)]
    public void A_button_hidden_during_a_press_comes_back_at_rest_and_works(Hide when)
    {
        var (host, button, receiver) = Menu();
        var valve = host.Find("valve");
        // A resting scale of 2 tells restoring the button's own scale apart from resetting it to
        // 1.
        valve.LocalScale = new Vector3(2, 2, 1);
        if (when == Hide.ByItsDownMessage) receiver.hideOnDown = valve;
        host.Press(Xy(valve.Position));
        switch (when)
        {
            case Hide.ByItsDownMessage:
                host.Step(Settle);
                break;
            case Hide.WhileHeldAfterBeingDisabled:
                host.Step(Settle);
                button.Enabled = false; // the press goes on
                host.Step(2);
                valve.SetActive(false);
                break;
            case Hide.DuringThePressedWaitAfterBeingDisabled:
                host.Step(Settle);
                host.Release();
                host.Step(4); // shrunk back, the up message sent: the pressed sprite stays a while
                Assert.Equal(button.buttonPressedSpriteId, button.sprite!.SpriteId);
                button.Enabled = false;
                valve.SetActive(false);
                break;
        }
        // Lifts the finger that the first two cases still hold down; the third has already
        // released it.
        host.Release();
        host.Step(Settle);
        Assert.False(valve.ActiveSelf);
        Assert.False(button.buttonDown);
        Assert.Equal(new Vector3(2, 2, 1), valve.LocalScale);
        Assert.Equal(button.buttonUpSpriteId, button.sprite!.SpriteId);

        receiver.hideOnDown = null;
        // The cases have sent different messages by now, so the list is emptied to let one
        // expectation for the new tap serve them all.
        receiver.Calls.Clear();
        button.Enabled = true;
        valve.SetActive(true);
        host.Step();
        host.Tap(valve);
        host.Step(Settle);
        Assert.Equal(["Down()", "Valve()"], receiver.Calls);
    }

    [Fact]
    public void A_disabled_button_starts_no_press_but_finishes_the_one_it_is_running()
    {
        var (host, button, receiver) = Menu();
        var valve = host.Find("valve");
        button.Enabled = false;
        host.Tap(valve);
        host.Step(Settle);
        Assert.Empty(receiver.Calls);

        button.Enabled = true;
        host.Press(Xy(valve.Position));
        host.Step(Settle);
        // Disabled while held and fully swollen: the release must still be noticed and the up
        // message sent, or the button would stay down.
        button.Enabled = false;
        host.Release();
        host.Step(Settle);
        Assert.Equal(["Down()", "Valve()"], receiver.Calls);
    }

    [Fact]
    public void A_button_added_while_the_scene_runs_sets_itself_up_before_its_first_frame()
    {
        var host = Scene(0);
        var receiver = host.Find("Receiver").Get<Receiver>()!;
        var bare = host.Find("bare");
        // The fields are filled in after Add but before the first Step, and set-up reads them
        // during that step; a name or sound given later would miss it.
        var button = bare.Add<MessageButton>();
        button.TouchDown = "Down";
        button.targetObject = host.Find("Receiver");
        button.ObjectNumber = 2;
        button.buttonPressedSprite = "btn_pressed";
        button.buttonDownSound = host.Runtime.Sounds.Get("beep");
        host.Step();

        var box = Assert.IsType<BoxCollider>(bare.Collider);
        var (left, bottom, width, height) = bare.Sprite!.LocalBounds;
        // The collider is fitted to the sprite's local bounds, 0.2 deep, and centred on the
        // picture: its centre is the lower left corner plus half the size.
        Assert.Equal(new Vector3(width, height, 0.2f), box.Size);
        Near(new Vector3(left + width / 2, bottom + height / 2, 0), box.Center);
        Assert.NotNull(bare.Sound);
        Assert.False(bare.Sound!.IsPlaying);
        Assert.Equal(host.Camera, button.viewCamera);
        Assert.Equal(bare.Sprite.GetSpriteIdByName("btn_pressed"), button.buttonPressedSpriteId);
        // No down sprite was named, so its id is -1, while the pressed name given above was looked
        // up.
        Assert.Equal(-1, button.buttonDownSpriteId);

        // The arrow hangs below its pivot: the fitted box covers the picture, not the pivot.
        host.Press(Xy(bare.Position) + new Vector2(0, -0.45f));
        host.Step(Settle);
        Assert.Equal(["Down(2)"], receiver.Calls);
        Assert.True(bare.Sound.IsPlaying); // the down sound
    }

    [Fact]
    public void Update_sprite_ids_looks_the_names_up_again()
    {
        var (_, button, _) = Menu();
        button.buttonDownSprite = "btn_pressed";
        button.buttonUpSprite = "";
        button.buttonPressedSprite = "no_such_sprite";
        // Changing a name does not change its id until this call. A name that the sprite does not
        // know then gives -1 instead of keeping the old id.
        button.UpdateSpriteIds();
        Assert.Equal(button.sprite!.GetSpriteIdByName("btn_pressed"), button.buttonDownSpriteId);
        Assert.Equal(-1, button.buttonUpSpriteId);
        Assert.Equal(-1, button.buttonPressedSpriteId);
    }

    [Fact]
    public void A_finger_presses_the_button_one_that_slides_off_sends_no_up_message_and_a_click_still_works()
    {
        var (host, _, receiver) = Menu();
        var input = host.Runtime.Input;
        var on = host.ScreenOf(host.Find("valve"));
        var off = host.ToScreen(Off);

        // A touch is a finger id with a screen position. The same id at another place is a slide,
        // and an empty list lifts the finger.
        input.SetTouches([(4, on)]);
        host.Step(Settle);
        input.SetTouches([]);
        host.Step(Settle);
        Assert.Equal(["Down()", "Valve()"], receiver.Calls);

        input.SetTouches([(5, on)]);
        host.Step(Settle);
        input.SetTouches([(5, off)]);
        host.Step(Settle);
        input.SetTouches([]);
        host.Step(Settle);
        // The second finger adds a "Down()" with no "Valve()" after it, because it slid off before
        // lifting.
        Assert.Equal(["Down()", "Valve()", "Down()"], receiver.Calls);

        host.Tap(host.Find("valve")); // a click after fingers were seen is answered too
        host.Step(Settle);
        Assert.Equal(["Down()", "Valve()", "Down()", "Down()", "Valve()"], receiver.Calls);
    }
}
