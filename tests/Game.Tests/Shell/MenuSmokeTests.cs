namespace Tinkerphone.Game.Tests.Shell;

public class MenuSmokeTests
{
    [Fact]
    public void On_a_first_launch_the_splash_still_plays_to_the_menu_behind_the_consent_panel()
    {
        var host = ShellKit.Menu();
        host.StepSeconds(8); // strict: any lookup that fails on the way ends the test
        Assert.Equal(GameScenes.Menu, host.Runtime.SceneIndex);
        Assert.Equal(0, host.Find("MainMenu").Position.Y, 3);
        Assert.True(host.Find("startBtn").ActiveInHierarchy);
        Assert.False(ShellKit.ButtonEnabled(host, "Play"));
    }
}
