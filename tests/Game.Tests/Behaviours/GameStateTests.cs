using System.Reflection;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Behaviours;

public class GameStateTests
{
    [Fact]
    public void The_game_state_starts_all_false_and_0_and_survives_scene_loads()
    {
        var host = BehaviourKit.Scene(0);
        var game = GameManager.Instance;
        var fields = typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance);
        foreach (var f in fields) f.SetValue(game, f.FieldType == typeof(bool) ? true : 3); // a game played through
        host.Runtime.LoadScene(1);
        host.Step(2);
        Assert.Same(game, GameManager.Instance);
        Assert.Equal((3, true, 3), (GameManager.Instance.blockColor, GameManager.Instance.rect2Check, GameManager.Instance.Front));

        BehaviourKit.Host(); // a new game, as a new process: nothing of the last one is left
        Assert.NotSame(game, GameManager.Instance);
        foreach (var f in fields)
            Assert.True(Equals(f.GetValue(GameManager.Instance), f.FieldType == typeof(bool) ? false : 0), $"{f.Name} starts at {f.GetValue(GameManager.Instance)}");
    }

    [Fact]
    public void The_first_music_plays_on_while_the_menus_later_copy_removes_itself()
    {
        var host = BehaviourKit.Scene(0);
        var music = host.Find("BgSound");
        music.Sound!.Play();
        Assert.Same(music.Get<BgSoundController>(), BgSoundController.Instance);

        host.Runtime.LoadScene(1);
        host.Step(3);
        Assert.Same(music, host.Find("BgSound"));
        Assert.True(music.Sound.IsPlaying);

        host.Runtime.LoadScene(0);
        host.Step();
        var copies = new List<SceneObject>();
        foreach (var root in host.Runtime.Objects.Roots)
            if (root.Name == "BgSound") copies.Add(root);
        Assert.Equal([music], copies);
        Assert.True(music.Sound.IsPlaying);
        Assert.Same(music.Get<BgSoundController>(), BgSoundController.Instance);
    }

    [Fact]
    public void A_keeper_whose_object_was_destroyed_hands_over_to_the_menus_next_copy()
    {
        var host = BehaviourKit.Scene(0);
        var first = host.Find("BgSound");
        host.Runtime.Destroy(first);
        host.Runtime.LoadScene(0);
        host.Step(2);
        var music = host.Find("BgSound"); // not removed at the end of its first frame: there is music again
        Assert.NotSame(first, music);
        Assert.Same(music.Get<BgSoundController>(), BgSoundController.Instance);
        Assert.True(music.IsKept);

        host.Runtime.LoadScene(1);
        host.Step(2);
        Assert.Same(music, host.Find("BgSound"));
    }

    [Theory]
    [InlineData(true)]  // placed on an object of the scene: that one is the instance
    [InlineData(false)] // none stored: the accessor makes one that finds its sounds by name
    public void The_sound_utility_starts_a_sound_that_is_not_playing_without_restarting_one_that_is(bool placed)
    {
        var host = BehaviourKit.Scene(0);
        var utility = placed ? host.Find("Receiver").Add<SoundController>() : SoundController.Inst;
        Assert.Same(utility, SoundController.Inst);
        var bare = host.Find("bare");
        var sound = bare.Add<SoundSource>();
        sound.Clip = host.Runtime.Sounds.Get("beep");
        var length = sound.Clip!.Length;

        utility.SoundPlaying("bare");
        Assert.True(sound.IsPlaying);
        host.StepSeconds(length / 2);
        utility.SoundPlaying("bare"); // a restart here would make it play past its first end
        utility.SoundPlaying("nothing"); // no such object: nothing happens
        host.StepSeconds(length / 2 + 0.05f);
        Assert.False(sound.IsPlaying);

        utility.SoundPlaying("bare");
        utility.SoundStop("bare");
        Assert.False(sound.IsPlaying);

        utility.SoundPlaying("Receiver"); // an object without a sound: a debug line, nothing else
        Assert.True(host.Log.Contains("no object \"nothing\""));
        Assert.True(host.Log.Contains("\"Receiver\" has no sound"));
    }
}
