using System.Reflection;

namespace Tinkerphone.Engine;

/// <summary>
/// The component types a scene file can name: the engine's own under short keys (sprite, tiled, sized, text,
/// animation, box, circle, sound, particles, camera) and every behaviour class of the given assemblies under
/// its class name.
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

    private readonly Dictionary<string, Type> _behaviours = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var a in assemblies.Append(typeof(Behaviour).Assembly).Distinct())
        {
            foreach (var t in a.GetTypes())
            {
                if (t.IsAbstract || !t.IsSubclassOf(typeof(Behaviour)) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (_behaviours.TryGetValue(t.Name, out var other) && other != t)
                    throw new InvalidOperationException($"two behaviour classes are called {t.Name}: {other.FullName} and {t.FullName}");
                _behaviours[t.Name] = t;
            }
        }
    }

    public static IReadOnlyCollection<string> BuiltinKeys => Builtins.Keys;

    public static Type? Builtin(string key) => Builtins.GetValueOrDefault(key);

    public Type? Behaviour(string name) => _behaviours.GetValueOrDefault(name);

    public IReadOnlyCollection<Type> BehaviourTypes => _behaviours.Values;
}
