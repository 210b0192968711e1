/*
 * Finds mistakes in scene files by comparing the parsed definitions with the asset folders and
 * with what the behaviour classes declare, without creating an object. Check reads one file, then
 * walks each component of each object and hands it to the check that fits its type, while
 * behaviours also get their sound fields, name lookups and messages checked. Problems go into one
 * list through a local function that adds the file and line. The sprite names of each collection
 * folder are cached for the life of the checker and shared by all files.
 */
using YamlDotNet.RepresentationModel;

namespace Tinkerphone.Engine;

/// <summary>
/// Checks scene files without running them: the file reads (every key, value and reference), every sprite,
/// animation frame, sound clip and font it names exists, every object its behaviours look up by name
/// (<see cref="LooksUpAttribute"/>) is in the scene, and every message a field sends
/// (<see cref="SendsMessageAttribute"/>) is answered by a behaviour of its target. Each problem is one line,
/// "file:line: what is wrong".
/// </summary>
public sealed class SceneChecker(string assetsRoot, ComponentTypes types)
{
    /// <summary>
    /// Sprite names by collection; a null value records that the folder does not exist. Sprites
    /// added to a folder after its first use are not seen by this instance.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>?> _collections = [];

    /// <summary>Checks every scene file of the assets folder.</summary>
    public List<string> CheckAll()
    {
        var problems = new List<string>();
        foreach (var (_, file) in new SceneRegistry(Path.Combine(assetsRoot, "scenes")).All()) problems.AddRange(Check(file));
        return problems;
    }

    public List<string> Check(string file)
    {
        var problems = new List<string>();
        SceneDefinition scene;
        // A file that cannot be read gives this one problem and no others, since the remaining
        // checks need the parsed scene.
        try { scene = SceneFileReader.Read(file, types); }
        catch (SceneLoadException e) { problems.Add(e.Message); return problems; }

        // When names repeat, the first object in AllObjects order stands for the name, so message
        // targets are checked against that one only.
        var byName = new Dictionary<string, ObjectDefinition>(StringComparer.Ordinal);
        foreach (var o in scene.AllObjects()) byName.TryAdd(o.Name, o);
        void Problem(int line, string what) => problems.Add($"{file}:{line}: {what}");

        foreach (var o in scene.AllObjects())
        {
            foreach (var c in o.Components)
            {
                // Keyed by the member's name in code rather than the scene file's key, so that the
                // nameof lookups below match. ToDictionary throws if a member appears twice.
                var fields = c.Fields.ToDictionary(f => f.Member.Name, f => f);
                // Subclasses of Sprite are included here, while the engine types below are matched
                // exactly.
                if (typeof(Sprite).IsAssignableFrom(c.Type)) CheckSprite(c, fields, Problem);
                if (c.Type == typeof(SpriteAnimator)) CheckAnimation(o, c, fields, Problem);
                if (c.Type == typeof(SoundSource) && fields.TryGetValue(nameof(SoundSource.ClipName), out var clip))
                    CheckClip(SceneValues.Scalar(clip.Node, file), clip.Line, Problem);
                if (c.Type == typeof(TextMesh)) CheckFont(fields, c.Line, Problem);
                if (!typeof(Behaviour).IsAssignableFrom(c.Type)) continue;

                foreach (var f in c.Fields)
                    if (f.ValueType == typeof(SoundClip)) CheckClip(SceneValues.Scalar(f.Node, file), f.Line, Problem);
                // A family is checked name by name: with "plastic1..4" and only plastic3 absent,
                // one problem is reported, for plastic3. An inactive object counts as present, as
                // activity is not looked at.
                foreach (var pattern in c.Info.LooksUp)
                    foreach (var name in LooksUpAttribute.Expand(pattern))
                        if (!byName.ContainsKey(name)) Problem(c.Line, $"{c.Type.Name} looks up \"{name}\", which this scene lacks");
                CheckMessages(c, fields, byName, file, Problem);
            }
        }
        return problems;
    }

    private void CheckSprite(ComponentDefinition c, Dictionary<string, FieldDefinition> f, Action<int, string> problem)
    {
        // Without a collection there is nothing to check the sprite name against, so the check
        // ends here. A collection without a sprite name passes.
        if (!f.TryGetValue(nameof(Sprite.CollectionName), out var coll)) { problem(c.Line, "sprite without a collection"); return; }
        var collection = Scalar(coll);
        var names = Collection(collection);
        if (names == null) { problem(coll.Line, $"no sprite collection \"{collection}\" (folder sprites/{collection})"); return; }
        if (f.TryGetValue(nameof(Sprite.SpriteName), out var n) && !names.Contains(Scalar(n)))
            problem(n.Line, $"no sprite \"{Scalar(n)}\" in collection \"{collection}\"");
    }

    private void CheckAnimation(ObjectDefinition o, ComponentDefinition c, Dictionary<string, FieldDefinition> f, Action<int, string> problem)
    {
        // Frames are looked up in the collection of the first sprite component on the same object,
        // as the animation names no collection in this check.
        var sprite = o.Components.FirstOrDefault(x => typeof(Sprite).IsAssignableFrom(x.Type));
        var coll = sprite?.Fields.FirstOrDefault(x => x.Member.Name == nameof(Sprite.CollectionName));
        if (coll == null) { problem(c.Line, "an animation needs a sprite with a collection on the same object"); return; }
        var names = Collection(Scalar(coll));
        // An unknown collection was already reported by CheckSprite, so it is passed over here
        // rather than reported twice.
        if (names == null || !f.TryGetValue(nameof(SpriteAnimator.Clips), out var clips) || clips.Node is not YamlSequenceNode seq) return;
        // Walks the raw YAML, because the clips are still unconverted nodes. Entries of another
        // shape are passed over, and each bad frame is reported at its own line.
        foreach (var clip in seq.Children.OfType<YamlMappingNode>())
            foreach (var (k, v) in clip.Children)
                if (k is YamlScalarNode { Value: "frames" } && v is YamlSequenceNode frames)
                    foreach (var frame in frames.Children.OfType<YamlScalarNode>())
                        if (!names.Contains(frame.Value ?? "")) problem((int)frame.Start.Line, $"no sprite \"{frame.Value}\" for an animation frame");
    }

    private void CheckClip(string name, int line, Action<int, string> problem)
    {
        var folder = Path.Combine(assetsRoot, "sounds");
        // Either format is enough, although the message suggests only the .wav path.
        if (!File.Exists(Path.Combine(folder, name + ".wav")) && !File.Exists(Path.Combine(folder, name + ".ogg")))
            problem(line, $"no sound \"{name}\" (sounds/{name}.wav)");
    }

    private void CheckFont(Dictionary<string, FieldDefinition> f, int line, Action<int, string> problem)
    {
        // An unset font counts as "default", which is satisfied by any .ttf in the folder. With
        // only a.ttf there, "default" and "a" pass and "b" is reported.
        var font = f.TryGetValue(nameof(TextMesh.Font), out var ff) ? Scalar(ff) : "default";
        var folder = Path.Combine(assetsRoot, "fonts");
        var any = Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.ttf").Any();
        // Falls back to the component's line when the font was never written in the file.
        if (!any || (font != "default" && !File.Exists(Path.Combine(folder, font + ".ttf"))))
            problem(ff?.Line ?? line, $"no font \"{font}\" (fonts/*.ttf)");
    }

    private void CheckMessages(ComponentDefinition c, Dictionary<string, FieldDefinition> fields,
        Dictionary<string, ObjectDefinition> byName, string file, Action<int, string> problem)
    {
        foreach (var sends in c.Info.Sends)
        {
            // A message field that is unset or empty sends nothing, so it needs neither a target
            // nor an answer.
            if (!fields.TryGetValue(sends.Member, out var methodField)) continue;
            var method = Scalar(methodField);
            if (method.Length == 0) continue;
            if (!fields.TryGetValue(sends.TargetField, out var targetField))
            {
                problem(methodField.Line, $"{c.Type.Name}.{sends.Member} sends \"{method}\" but {sends.TargetField} is not set");
                continue;
            }
            // The target must name an object of this scene, as the indexer throws for an unknown
            // name.
            var target = byName[Scalar(targetField)];
            var kind = sends.ArgumentKind;
            // A non-zero argument field overrides the declared kind: a value of 3 asks for a
            // method that takes an Int, while 0 or an unset field keeps ArgumentKind.
            if (sends.ArgumentField != null && fields.TryGetValue(sends.ArgumentField, out var argField) && Scalar(argField) != "0")
                kind = MessageArg.ArgKind.Int;
            // One answering behaviour on the target is enough; its children and its engine
            // components are not considered.
            var answered = target.Components.Any(tc => typeof(Behaviour).IsAssignableFrom(tc.Type) && Messenger.Answers(tc.Type, method, kind));
            if (!answered)
                problem(methodField.Line, $"no behaviour of \"{target.Name}\" answers \"{method}\"{kind switch { MessageArg.ArgKind.Int => " with a number", MessageArg.ArgKind.Float => " with a value", _ => "" }}");
        }
    }

    /// <summary>
    /// Returns the sprite names of a collection, or null when its folder is missing; an existing
    /// folder without .svg files gives an empty set instead.
    /// </summary>
    private HashSet<string>? Collection(string name)
    {
        // A cached null also returns here, so a missing folder is probed only once.
        if (_collections.TryGetValue(name, out var set)) return set;
        var folder = Path.Combine(assetsRoot, "sprites", name);
        // Names compare by exact case, so "Cat" does not match cat.svg even where the file system
        // would accept it.
        set = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.svg").Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet(StringComparer.Ordinal) : null;
        return _collections[name] = set;
    }

    /// <summary>
    /// A list, a mapping or a null value reads as empty text, so callers need no null check.
    /// </summary>
    private static string Scalar(FieldDefinition f) => f.Node is YamlScalarNode s ? s.Value ?? "" : "";
}
