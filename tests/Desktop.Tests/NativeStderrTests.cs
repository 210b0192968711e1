using Tinkerphone.Desktop;

namespace Tinkerphone.Desktop.Tests;

public class NativeStderrTests
{
    [SkippableFact]
    public void Silencing_the_sound_device_never_fails_when_another_program_holds_dev_null()
    {
        Needs.Linux();
        // What another .NET program writing to /dev/null holds while it writes: an exclusive lock.
        using var other = new FileStream("/dev/null", FileMode.Open, FileAccess.Write, FileShare.None);
        var ran = 0;
        NativeStderr.Quietly(() => ran++);
        Assert.Equal(1, ran);
    }
}
