using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>The music the menu starts and keeps across every scene: what a stage started on its own gets in its place.</summary>
internal static class MenuMusic
{
    public const string Clip = "menu_music";

    /// <summary>Makes the kept "BgSound" object as the menu scene has it, and starts the tune.</summary>
    public static SceneObject CreateKept(Runtime runtime)
    {
        var obj = runtime.CreateObject("BgSound");
        var sound = (SoundSource)obj.Add(new SoundSource { Clip = runtime.Sounds.Get(Clip), Loop = true, Category = SoundCategory.Music });
        obj.Add(new BgSoundController());
        if (!sound.IsPlaying) sound.Play();
        return obj;
    }
}
