using System.Reflection;

namespace Tinkerphone.Engine;

/// <summary>
/// The component types a scene file can name: the engine's own under short keys (sprite, tiled, sized, text,
/// animation, box, circle, sound, particles, camera) and every behaviour class of the given assemblies under
/// its class name, as their scene tables list them.
/// </summary>
public sealed class ComponentTypes
{
    private static readonly Dictionary<string, Type> Builtins = new(StringComparer.Ordinal)
    {
        ["sprite"] = typeof(Sprite),
        ["tiled"] = typeof(TiledSprite),
        ["sized"] = typeof(SizedSprite),
        ["text"] = typeof(TextMesh),
        ["animation"] = typeof(SpriteAnimator),
        ["box"] = typeof(BoxCollider),
        ["circle"] = typeof(CircleCollider),
        ["sound"] = typeof(SoundSource),
        ["particles"] = typeof(ParticleEmitter),
        ["camera"] = typeof(Camera),
    };

    private readonly Dictionary<string, ComponentInfo> _behaviours = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var a in assemblies.Append(typeof(Behaviour).Assembly).Distinct())
        {
            foreach (var c in SceneTables.Of(a))
            {
                if (c.Create == null || !c.IsBehaviour) continue;
                var t = c.Type;
                if (_behaviours.TryGetValue(t.Name, out var other) && other.Type != t)
                    throw new InvalidOperationException($"two behaviour classes are called {t.Name}: {other.Type.FullName} and {t.FullName}");
                _behaviours[t.Name] = c;
            }
        }
    }

    public static IReadOnlyCollection<string> BuiltinKeys => Builtins.Keys;

    public static ComponentInfo? Builtin(string key) => Builtins.TryGetValue(key, out var t) ? SceneTables.Of(t) : null;

    public ComponentInfo? Behaviour(string name) => _behaviours.GetValueOrDefault(name);

    /// <summary>The names a scene file may give behaviours by.</summary>
    public IEnumerable<string> BehaviourNames => _behaviours.Keys;

    public IEnumerable<Type> BehaviourTypes => _behaviours.Values.Select(c => c.Type);
}
