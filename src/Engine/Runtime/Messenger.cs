using System.Collections.Concurrent;

namespace Tinkerphone.Engine;

/// <summary>
/// Messages by name: buttons, tween completions and delayed calls all come through here. On each behaviour
/// of the target object it calls the method of that name (public or not) that takes no argument, or one
/// argument the value fits. The methods come from the behaviour's scene table, which holds a ready call for
/// each; each (type, name, argument kind) is resolved once, so a message costs a dictionary lookup and a
/// delegate call. A name no method answers is ignored, with one
/// debug line, and counts as a failure in strict mode.
/// </summary>
public sealed class Messenger
{
    private static readonly ConcurrentDictionary<(Type, string, MessageArg.ArgKind), MessageCall?> Cache = new();

    private readonly Runtime _runtime;
    // One list of receivers per nesting level: a handler may send a message of its own while the outer one
    // is still going round its object's behaviours.
    private readonly List<List<Behaviour>> _targetLists = [];
    private int _depth;

    internal Messenger(Runtime runtime) => _runtime = runtime;

    /// <summary>Sends to every behaviour of <paramref name="target"/>; returns how many answered.</summary>
    public int Send(SceneObject? target, string method, MessageArg arg = default)
    {
        if (target == null || target.IsDestroyed || string.IsNullOrEmpty(method)) return 0;
        // Copy first: a handler may add or remove behaviours on the same object.
        if (_depth == _targetLists.Count) _targetLists.Add([]);
        var targets = _targetLists[_depth++];
        for (var i = 0; i < target.Components.Count; i++)
            if (target.Components[i] is Behaviour b) targets.Add(b);
        var answered = 0;
        try
        {
            for (var i = 0; i < targets.Count; i++)
            {
                var b = targets[i];
                if (b.IsRemoved) continue;
                if (Invoke(b, method, arg)) answered++;
            }
        }
        finally
        {
            targets.Clear();
            _depth--;
        }
        if (answered == 0) _runtime.ReportUnanswered(target, method, arg);
        return answered;
    }

    /// <summary>Calls the method on one behaviour only (delayed calls); false when it has no such method.</summary>
    public bool SendTo(Behaviour target, string method, MessageArg arg = default)
    {
        if (target.IsRemoved) return false;
        var ok = Invoke(target, method, arg);
        if (!ok) _runtime.ReportUnanswered(target.Object, method, arg);
        return ok;
    }

    /// <summary>Whether any behaviour type on the object has a method of that name (the scene checker asks).</summary>
    public static bool Answers(Type behaviourType, string method, MessageArg.ArgKind kind) =>
        Resolve(behaviourType, method, kind) != null;

    private bool Invoke(Behaviour b, string method, in MessageArg arg)
    {
        var handler = Resolve(b.GetType(), method, arg.Kind);
        if (handler == null) return false;
        try
        {
            handler(b, arg);
        }
        catch (Exception e)
        {
            _runtime.ReportFailure(b, method, e);
        }
        return true;
    }

    private static MessageCall? Resolve(Type type, string method, MessageArg.ArgKind kind) =>
        Cache.GetOrAdd((type, method, kind), static key => Choose(SceneTables.Of(key.Item1), key.Item2, key.Item3));

    private static MessageCall? Choose(ComponentInfo info, string name, MessageArg.ArgKind kind)
    {
        MessageMethod? noArg = null, withArg = null;
        foreach (var m in info.Messages)
        {
            if (m.Name != name) continue;
            if (m.Parameter == null) noArg ??= m;
            else if (withArg == null && Fits(m.Parameter, kind)) withArg = m;
        }
        // A method with a matching parameter wins; otherwise a parameterless one takes the message and drops the value.
        return (withArg ?? noArg)?.Call;
    }

    private static bool Fits(Type p, MessageArg.ArgKind kind) => kind switch
    {
        MessageArg.ArgKind.Int => p == typeof(int) || p == typeof(float) || p == typeof(object),
        MessageArg.ArgKind.Float => p == typeof(float) || p == typeof(object),
        MessageArg.ArgKind.Bool => p == typeof(bool) || p == typeof(object),
        MessageArg.ArgKind.String => p == typeof(string) || p == typeof(object),
        MessageArg.ArgKind.Object => !p.IsValueType,
        _ => false,
    };
}
