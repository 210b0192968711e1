using System.Diagnostics;
using System.Runtime.InteropServices;
using Tinkerphone.Engine;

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

    /// <summary>
    /// The game's development build (the one beside these tests) copied into <paramref name="folder"/>, its native
    /// libraries linked, and no assets with it.
    /// </summary>
    internal static string CopyOfTheGame(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
            if (file.EndsWith(".dll", StringComparison.Ordinal) || Path.GetFileName(file).StartsWith("tinkerphone.", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        Directory.CreateSymbolicLink(Path.Combine(folder, "runtimes"), Path.Combine(AppContext.BaseDirectory, "runtimes"));
        return Path.Combine(folder, "tinkerphone.dll");
    }

    [Fact]
    public async Task A_development_build_put_outside_the_checkout_plays_with_the_checkouts_assets_from_any_folder()
    {
        var dir = Directory.CreateTempSubdirectory("tp-build-").FullName;
        try
        {
            // As `dotnet build -o DIR` leaves it: the program and its libraries, no assets in or above DIR.
            var game = CopyOfTheGame(Path.Combine(dir, "out"));
            Assert.False(File.Exists(Path.Combine(dir, "out", "assets", "scenes", "0-menu.yaml")));
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                WorkingDirectory = "/", // nor above the folder it is started from
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { game, "--headless", "--autoplay", "--until-scene", "1", "--frames", "20000", "--data-dir", Path.Combine(dir, "data"), "--log-level", "warning" })
                start.ArgumentList.Add(a);
            using var run = Process.Start(start)!;
            var (output, err) = (run.StandardOutput.ReadToEndAsync(), run.StandardError.ReadToEndAsync());
            await run.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
            Assert.True(run.ExitCode == ExitCode.Done, $"exit {run.ExitCode}: {await err}");
            Assert.Contains("reached scene 1", await output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
