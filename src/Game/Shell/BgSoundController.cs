using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Keeps the background music playing through every scene: the first music object marks itself to survive
/// scene loads, and every later copy (the menu brings one each time it loads again) removes its whole object
/// at the end of the frame it was created in, so the tune that is playing goes on without a restart.
/// </summary>
public sealed class BgSoundController : Behaviour
{
    /// <summary>The kept music keeper, or null before the first one was created.</summary>
    internal static BgSoundController? instance;

    public static BgSoundController? Instance => instance;

    protected override void OnCreated()
    {
        // A keeper whose object is gone keeps nothing: the new copy takes over rather than silencing the game.
        if (instance != null && instance != this && !instance.IsRemoved)
        {
            Destroy(Object);
            return;
        }
        instance = this;
        KeepAcrossLoads();
    }
}
