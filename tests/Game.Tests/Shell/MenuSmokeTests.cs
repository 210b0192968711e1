namespace Tinkerphone.Game.Tests.Shell;

public class MenuSmokeTests
{
    [Fact]
    public void Menu_runs()
    {
        var host = ShellKit.Menu();
        host.StepSeconds(8);
        Assert.Equal(0, host.Runtime.SceneIndex);
    }
}
