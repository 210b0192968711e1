using System.Runtime.InteropServices;

namespace Tinkerphone.Desktop.Tests;

/// <summary>What a development build copies beside the program.</summary>
public sealed class BuildOutputTests
{
    [Fact]
    public void A_development_build_carries_only_this_platforms_native_libraries()
    {
        var rid = RuntimeInformation.RuntimeIdentifier;
        var own = new[] { rid, rid.Split('-')[0] };
        var folders = Directory.GetDirectories(Path.Combine(AppContext.BaseDirectory, "runtimes")).Select(Path.GetFileName).ToArray();
        Assert.NotEmpty(folders);
        Assert.All(folders, f => Assert.Contains(f, own));
    }
}
