using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// The game's tappable button. It watches for a touch or a mouse press over its own collider (one that is not
/// hidden behind another collider), swells while held, sounds and swaps its sprite for each moment of the
/// press, and tells <see cref="targetObject"/> by method name: <see cref="TouchDown"/> when the press begins,
/// <see cref="TouchUp"/> when it ends on the button, with <see cref="ObjectNumber"/> as the argument unless it
/// is 0. Sliding off the button and back on is followed; a press released off the button sends nothing.
/// Disabling the behaviour (<see cref="Behaviour.Enabled"/>) stops new presses but lets a running one finish.
/// Hiding its object or removing it ends a running press and leaves the button at rest (its own scale, the up
/// sprite), ready for the next press when it is shown again.
/// A button added while the scene runs sets itself up before its first frame, with its fields as they stand then.
/// </summary>
public sealed class MessageButton : Behaviour, IAnswersPress
{
    private const float PressRayLength = 100000000f;
    private const float OcclusionMargin = 0.01f;
    private const float ColliderDepth = 0.2f;

    /// <summary>The camera presses are tested through; found at set-up when not set.</summary>
    public Camera? viewCamera;
    /// <summary>Number sent with the messages; 0 sends them without an argument.</summary>
    public int ObjectNumber;
    public string buttonDownSprite = "";
    public string buttonUpSprite = "";
    public string buttonPressedSprite = "";
    /// <summary>Sprite ids of the three names; −1 leaves the sprite unchanged.</summary>
    public int buttonDownSpriteId = -1;
    public int buttonUpSpriteId = -1;
    public int buttonPressedSpriteId = -1;
    public SoundClip? buttonDownSound;
    public SoundClip? buttonUpSound;
    public SoundClip? buttonPressedSound;
    /// <summary>Receiver of the messages.</summary>
    public SceneObject? targetObject;
    /// <summary>Method sent to the target when a press begins; "" sends nothing.</summary>
    [SendsMessage(nameof(targetObject), ArgumentField = nameof(ObjectNumber))]
    public string TouchDown = "";
    /// <summary>Method sent to the target when a press ends on the button; "" sends nothing.</summary>
    [SendsMessage(nameof(targetObject), ArgumentField = nameof(ObjectNumber))]
    public string TouchUp = "";
    /// <summary>The button's own sprite, taken at set-up.</summary>
    public Sprite? sprite;
    /// <summary>A press is being handled; new presses wait until it is over.</summary>
    public bool buttonDown;
    /// <summary>Scale factor while pressed; exactly 1 turns the swelling off.</summary>
    public float targetScale = 1.1f;
    /// <summary>Seconds of real time each swell or shrink takes.</summary>
    public float scaleTime = 0.05f;
    /// <summary>Seconds of real time the pressed sprite stays before the up sprite returns.</summary>
    public float pressedWaitTime = 0.3f;

    /// <summary>A press completed on the button.</summary>
    public event Action<MessageButton>? ButtonPressedEvent;
    /// <summary>Every frame while the press is held on the button.</summary>
    public event Action<MessageButton>? ButtonAutoFireEvent;
    /// <summary>The pointer is (again) on the button.</summary>
    public event Action<MessageButton>? ButtonDownEvent;
    /// <summary>The pointer left the button, or the press completed.</summary>
    public event Action<MessageButton>? ButtonUpEvent;

    private bool _held;
    private Vector3 _defaultScale;

    // An enabled button takes every press on it (a press while one runs waits); a disabled one is poked instead.
    bool IAnswersPress.AnswersPress => true;

    protected override void OnStarted()
    {
        viewCamera ??= CameraAbove() ?? Runtime.MainCamera;
        sprite = Object.Sprite;
        if (sprite != null) UpdateSpriteIds();
        if (Object.Collider == null)
        {
            var (left, bottom, width, height) = sprite?.LocalBounds ?? (-0.5f, -0.5f, 1f, 1f);
            var box = Object.Add<BoxCollider>();
            box.Size = new Vector3(width, height, ColliderDepth);
            box.Center = new Vector3(left + width / 2, bottom + height / 2, 0);
        }
        if ((buttonDownSound != null || buttonUpSound != null || buttonPressedSound != null) && Object.Sound == null)
            Object.Add<SoundSource>(); // does not play by itself
    }

    /// <summary>Looks the three sprite ids up again from the three names (an empty name gives −1).</summary>
    public void UpdateSpriteIds()
    {
        buttonDownSpriteId = IdOf(buttonDownSprite);
        buttonUpSpriteId = IdOf(buttonUpSprite);
        buttonPressedSpriteId = IdOf(buttonPressedSprite);
    }

    protected override void OnFrame()
    {
        if (buttonDown || viewCamera == null) return;
        var input = Input;
        if (input.TouchSupported)
        {
            var touches = input.Touches;
            for (var i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.Phase != TouchPhase.Began || !PressedAt(t.Position)) continue;
                StartSequence(PressRoutine(t.FingerId), nameof(PressRoutine));
                return;
            }
        }
        // The mouse too, once fingers have been seen: on a machine with both, a click must not go unanswered
        // for ever after the first touch.
        if (input.MouseDown && PressedAt(input.MousePosition))
            StartSequence(PressRoutine(InputState.MouseId), nameof(PressRoutine));
    }

    // Hit, and no other collider lies in front of this one along the same ray.
    private bool PressedAt(Vector2 screen)
    {
        var collider = Object.Collider;
        if (collider == null) return false;
        var ray = viewCamera!.ScreenPointToRay(screen);
        return collider.Raycast(ray, PressRayLength, out var distance)
            && !Runtime.Physics.AnyCloser(ray, distance - OcclusionMargin, null);
    }

    private IEnumerator<Wait> PressRoutine(int fingerId)
    {
        buttonDown = true;
        _held = true;
        _defaultScale = Object.LocalScale;
        try
        {
            if (targetScale != 1)
                for (var t0 = Runtime.Clock.RealTime; ScaleStep(t0, 1, targetScale);) yield return Wait.Frame;
            Play(buttonDownSound);
            Show(buttonDownSpriteId);
            SendToTarget(TouchDown);
            ButtonDownEvent?.Invoke(this);
            if (Hidden) yield break; // a listener hid the button: its press is over

            while (PointerAt(fingerId, out var screen))
            {
                var on = OnButton(screen);
                if (_held && !on)
                {
                    if (targetScale != 1)
                        for (var t0 = Runtime.Clock.RealTime; ScaleStep(t0, targetScale, 1);) yield return Wait.Frame;
                    Play(buttonUpSound);
                    Show(buttonUpSpriteId);
                    ButtonUpEvent?.Invoke(this);
                    _held = false;
                }
                else if (!_held && on)
                {
                    if (targetScale != 1)
                        for (var t0 = Runtime.Clock.RealTime; ScaleStep(t0, 1, targetScale);) yield return Wait.Frame;
                    Play(buttonDownSound);
                    Show(buttonDownSpriteId);
                    ButtonDownEvent?.Invoke(this);
                    _held = true;
                }
                if (_held) ButtonAutoFireEvent?.Invoke(this);
                if (Hidden) yield break;
                yield return Wait.Frame;
            }

            if (_held)
            {
                if (targetScale != 1)
                    for (var t0 = Runtime.Clock.RealTime; ScaleStep(t0, targetScale, 1);) yield return Wait.Frame;
                Play(buttonPressedSound);
                Show(buttonPressedSpriteId);
                if (targetObject != null) SendToTarget(TouchUp);
                ButtonUpEvent?.Invoke(this);
                ButtonPressedEvent?.Invoke(this);
                // A handler that hid its own button gets the up sprite at once: nothing waits on a hidden button.
                if (Object.ActiveInHierarchy) yield return Wait.RealSeconds(pressedWaitTime);
                Show(buttonUpSpriteId);
            }
            buttonDown = false;
        }
        finally
        {
            // Hiding or removing the button ends a running press, whether or not the button was disabled
            // first. It must not leave the button swollen, or waiting for a press that will never finish:
            // the button would be dead when it is shown again.
            if (buttonDown) AbandonPress();
        }
    }

    // The object was hidden, or the button removed, during the press.
    private bool Hidden => IsRemoved || !Object.ActiveInHierarchy;

    // Back at rest, as it will be seen when it is shown again.
    private void AbandonPress()
    {
        Object.LocalScale = _defaultScale;
        Show(buttonUpSpriteId);
        _held = false;
        buttonDown = false;
    }

    // One frame of a swell or shrink, timed in real time; false (with the end value set exactly) when done.
    private bool ScaleStep(double start, float from, float to)
    {
        var elapsed = (float)(Runtime.Clock.RealTime - start);
        if (elapsed < scaleTime)
        {
            Object.LocalScale = _defaultScale * float.Lerp(from, to, Math.Clamp(elapsed / scaleTime, 0f, 1f));
            return true;
        }
        Object.LocalScale = _defaultScale * to;
        return false;
    }

    // The mouse is down while its button is held; a finger while its touch exists and has not ended.
    private bool PointerAt(int fingerId, out Vector2 screen)
    {
        var input = Input;
        if (fingerId == InputState.MouseId)
        {
            screen = input.MousePosition;
            return input.MouseHeld;
        }
        screen = default;
        if (!input.TryGetTouch(fingerId, out var touch) || touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
        screen = touch.Position;
        return true;
    }

    private bool OnButton(Vector2 screen) =>
        viewCamera != null && Object.Collider is { } c && c.Raycast(viewCamera.ScreenPointToRay(screen), float.MaxValue, out _);

    private void SendToTarget(string method)
    {
        if (targetObject == null || string.IsNullOrEmpty(method)) return;
        Send(targetObject, method, ObjectNumber != 0 ? MessageArg.Of(ObjectNumber) : MessageArg.None);
    }

    private void Play(SoundClip? clip)
    {
        if (clip != null) Object.Sound?.PlayOneShot(clip, 1f);
    }

    private void Show(int spriteId)
    {
        if (spriteId != -1) sprite?.SetSprite(spriteId);
    }

    private int IdOf(string name) => string.IsNullOrEmpty(name) || sprite == null ? -1 : sprite.GetSpriteIdByName(name);

    private Camera? CameraAbove()
    {
        for (var o = Object; o != null; o = o.Parent)
            if (o.Get<Camera>() is { } cam) return cam;
        return null;
    }
}
