/*
 * Packs a message's value into a tagged struct: the factories and conversions set a kind and at
 * most one payload field, and Messenger chooses the receiving method by that kind.
 */
namespace Tinkerphone.Engine;

/// <summary>
/// The optional single argument of a message by name, held without boxing: nothing, an integer, a float,
/// a text, a boolean or an object reference (a scene object, usually).
/// </summary>
public readonly struct MessageArg
{
    /// <summary>
    /// None must stay zero, because an omitted argument is a default struct and has to read as no
    /// value.
    /// </summary>
    public enum ArgKind : byte { None, Int, Float, Bool, String, Object }

    public readonly ArgKind Kind;
    /// <summary>
    /// Also carries a boolean, as 1 or 0.
    /// </summary>
    public readonly int Int;
    public readonly float Float;
    public readonly object? Ref;

    private MessageArg(ArgKind kind, int i = 0, float f = 0, object? r = null) { Kind = kind; Int = i; Float = f; Ref = r; }

    public static readonly MessageArg None = default;

    public static MessageArg Of(int value) => new(ArgKind.Int, i: value);
    public static MessageArg Of(float value) => new(ArgKind.Float, f: value);
    public static MessageArg Of(bool value) => new(ArgKind.Bool, i: value ? 1 : 0);
    /// <summary>
    /// A null text keeps kind String and prints as "null"; it does not become None.
    /// </summary>
    public static MessageArg Of(string value) => new(ArgKind.String, r: value);
    /// <summary>
    /// Sorts by runtime type: a boxed 3 becomes Int, while a double matches no case and stays boxed
    /// as Object.
    /// </summary>
    public static MessageArg Of(object? value) => value switch
    {
        null => None,
        int i => Of(i),
        float f => Of(f),
        bool b => Of(b),
        string s => Of(s),
        _ => new(ArgKind.Object, r: value),
    };

    public static implicit operator MessageArg(int value) => Of(value);
    public static implicit operator MessageArg(SceneObject value) => new(ArgKind.Object, r: value);

    public bool IsNone => Kind == ArgKind.None;

    public override string ToString() => Kind switch
    {
        ArgKind.None => "",
        ArgKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ArgKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ArgKind.Bool => Int != 0 ? "true" : "false",
        _ => Ref?.ToString() ?? "null",
    };
}
