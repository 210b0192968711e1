using System.Reflection;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests;

public class LayerTests
{
    /// <summary>
    /// The engine and the game run headless: neither they nor any library they pull in may reach for the window,
    /// the drawing or the SVG library (those belong to the desktop front end alone).
    /// </summary>
    [Theory]
    [InlineData(typeof(Runtime))]
    [InlineData(typeof(GameBoot))]
    public void The_engine_and_the_game_know_no_window_drawing_or_svg_library(Type inAssembly)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var forbidden = new List<string>();
        var queue = new Queue<Assembly>([inAssembly.Assembly]);
        while (queue.TryDequeue(out var assembly))
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                var name = reference.Name ?? "";
                if (!seen.Add(name) || name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
                    || name is "mscorlib" or "netstandard") continue;
                if (name.Contains("raylib", StringComparison.OrdinalIgnoreCase) || name.Contains("Skia", StringComparison.OrdinalIgnoreCase)
                    || name.Contains("Svg", StringComparison.OrdinalIgnoreCase)) forbidden.Add($"{assembly.GetName().Name} → {name}");
                else queue.Enqueue(Assembly.Load(reference));
            }
        Assert.Empty(forbidden);
        Assert.Contains("YamlDotNet", seen); // the walk did go through: the scene reader's library, which the game has only by the engine
    }
}
