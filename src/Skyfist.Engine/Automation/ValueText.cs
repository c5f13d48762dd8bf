/*
 * Turns values into console text, turns script tokens into typed values, and decides whether a
 * comparison between the two holds. Format and Quote do the writing; TryParse settles null, text,
 * enums and primitive types itself and passes vectors, colours and scene objects to
 * TryParseObject. TryCompare picks an effective type for the actual value, then parses the
 * expected token as that type, matches an object's name, or falls back on the text Format gives.
 * Bad script text comes back as false with a message rather than as an exception. No state is kept
 * between calls, but the three sides depend on each other: a change to how a value is written also
 * affects how it is read and compared.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Skyfist.Engine.Core;
using Skyfist.Engine.Rendering;

namespace Skyfist.Engine.Automation;

/// <summary>
/// How the console writes values, reads them from script text and compares them. Numbers are
/// invariant-culture and round-trip; text is double-quoted; scene objects, components and
/// transforms are their object's quoted name (a destroyed one reads as <c>null</c>, as game code
/// sees it); vectors are <c>(x, y, z)</c>.
/// </summary>
public static class ValueText
{
    /// <summary>
    /// Used for both writing and reading numbers, so a script gives the same result whatever the
    /// machine's regional settings are.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Half-width of the <c>~</c> comparison.</summary>
    public const double NearTolerance = 0.001;

    /// <summary>
    /// TryCompare rejects an operator missing from this list before doing anything else, and its
    /// later branches rely on that. A new entry also needs its own arm there, or numbers would
    /// treat it as ~.
    /// </summary>
    public static readonly string[] Operators = ["==", "!=", "<", "<=", ">", ">=", "~"];

    // ---- writing ---------------------------------------------------------------------------

    public static string Format(object? value)
    {
        // The first matching case wins, so order matters: a string is also an IEnumerable, and
        // float, double, enums and the numeric vectors are also IFormattable. Moving the general
        // cases up would lose the quotes and the (x, y) form.
        switch (value)
        {
            case null: return "null";
            case bool b: return b ? "true" : "false";
            case string s: return Quote(s);
            case char ch: return Quote(ch.ToString());
            case float f: return F(f);
            case double d: return d.ToString("R", Inv);
            case Enum e: return e.ToString();
            case Vector2 v: return $"({F(v.X)}, {F(v.Y)})";
            case Vector3 v: return $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";
            case Vector4 v: return $"({F(v.X)}, {F(v.Y)}, {F(v.Z)}, {F(v.W)})";
            case Quaternion q: return $"({F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)})";
            case Color c: return $"({F(c.R)}, {F(c.G)}, {F(c.B)}, {F(c.A)})";
            case SceneObject o: return o.IsDestroyed ? "null" : Quote(o.Name);
            // A component counts as gone when it is destroyed, has no owner, or its owner is
            // destroyed. IsDeadObject repeats these conditions for comparisons, so change both
            // together or a value printed as null would not equal null.
            case Component c: return c.IsDestroyed || c.Owner is null || c.Owner.IsDestroyed ? "null" : Quote(c.Owner.Name);
            case Transform t: return t.Owner.IsDestroyed ? "null" : Quote(t.Owner.Name);
            // Catches the remaining formattable values, such as int and decimal; a null format
            // asks for the type's default one.
            case IFormattable f: return f.ToString(null, Inv);
            case IEnumerable items: return FormatList(items);
            default: return value.ToString() ?? "null";
        }
    }

    /// <summary>
    /// "R" gives text that parses back to the same float, so 0.1f is written as 0.1 and not as its
    /// longer double expansion.
    /// </summary>
    private static string F(float f) => f.ToString("R", Inv);

    /// <summary>
    /// Writes the items through Format, so nested lists and quoted names come out as they would
    /// alone. An empty sequence gives [].
    /// </summary>
    private static string FormatList(IEnumerable items)
    {
        const int Shown = 32;
        var sb = new StringBuilder("[");
        int n = 0;
        foreach (var item in items)
        {
            // Items past the limit are still counted, so the total is right: 40 items print the
            // first 32, then ", … 40 items]". The sequence is therefore enumerated to its end.
            if (n < Shown)
            {
                if (n > 0) sb.Append(", ");
                sb.Append(Format(item));
            }
            n++;
        }
        if (n > Shown) sb.Append(", … ").Append(n).Append(" items");
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Double quotes around text, with <c>"</c> and <c>\</c> escaped the way the tokenizer reads them,
    /// and line breaks, other control characters and lone surrogates written as <c>\n</c>, <c>\r</c>,
    /// <c>\t</c> or <c>\uXXXX</c>, so one value always prints on one line.
    /// </summary>
    public static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2).Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"' or '\\': sb.Append('\\').Append(c); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // A valid surrogate pair is one character in two chars, so both halves are
                    // copied together and ++i skips the second. Without this check the branch
                    // below would escape each half of an emoji separately.
                    bool pairedHigh = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
                    if (pairedHigh)
                    {
                        sb.Append(c).Append(text[++i]);
                    }
                    else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", Inv));
                    }
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A short C#-like name for messages: <c>int</c>, <c>float</c>, <c>Vector3</c>, <c>List&lt;SceneObject&gt;</c>.</summary>
    public static string TypeName(Type t)
    {
        // Unwrapped first because int? is itself a generic type and would otherwise print as
        // Nullable<int>.
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeName(inner) + "?";
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(long)) return "long";
        if (t == typeof(object)) return "object";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            // The runtime name of a generic type ends in a backtick and its argument count:
            // Dictionary`2 is cut to Dictionary, and the arguments are named recursively, giving
            // Dictionary<string, int>. A name with no backtick is kept whole.
            string name = t.Name;
            int tick = name.IndexOf('`');
            if (tick > 0) name = name[..tick];
            return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        }
        return t.Name;
    }

    // ---- reading ---------------------------------------------------------------------------

    /// <summary>
    /// Reads script text as a value of <paramref name="type"/>. An unquoted <c>null</c> is null
    /// for reference and nullable types. Objects and components are found by object name in the
    /// runtime's scene.
    /// </summary>
    public static bool TryParse(Type type, Token token, Runtime? runtime, out object? value, out string error)
    {
        value = null;
        error = "";
        string text = token.Text;
        var underlying = Nullable.GetUnderlyingType(type);
        // For a plain value type the word null is not accepted here and goes on to the parsers
        // below, so an int reports "'null' is not a valid int".
        if (IsNullToken(token) && (underlying is not null || !type.IsValueType)) return true;
        var t = underlying ?? type;

        // An object target gives no hint of a type, so it receives the text as a string: 5 is
        // stored as "5", not as a number.
        if (t == typeof(string) || t == typeof(object))
        {
            value = text;
            return true;
        }
        // Enums must be handled before the switch, because Type.GetTypeCode reports an enum as its
        // underlying integer type. Names are case-sensitive.
        if (t.IsEnum)
        {
            // By name only: a number would let a typo through as an undefined value.
            if (text.Length > 0 && (char.IsAsciiDigit(text[0]) || text[0] is '-' or '+') || !Enum.TryParse(t, text, ignoreCase: false, out var e))
            {
                error = $"'{text}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})";
                return false;
            }
            value = e;
            return true;
        }

        // A parser that refuses the text breaks out to the shared error at the end. Overflow
        // counts as refusal: 300 for a byte fails instead of wrapping. The Float style takes an
        // exponent such as 1e3 but no thousands separators, so 1,5 is not a number.
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean:
                if (bool.TryParse(text.Trim(), out bool b)) { value = b; return true; }
                break;
            case TypeCode.Char:
                // Not trimmed, so a quoted space is a valid char. Empty text, or a character
                // needing two UTF-16 units, fails.
                if (text.Length == 1) { value = text[0]; return true; }
                break;
            case TypeCode.SByte: if (sbyte.TryParse(text, NumberStyles.Integer, Inv, out var sb)) { value = sb; return true; } break;
            case TypeCode.Byte: if (byte.TryParse(text, NumberStyles.Integer, Inv, out var by)) { value = by; return true; } break;
            case TypeCode.Int16: if (short.TryParse(text, NumberStyles.Integer, Inv, out var sh)) { value = sh; return true; } break;
            case TypeCode.UInt16: if (ushort.TryParse(text, NumberStyles.Integer, Inv, out var us)) { value = us; return true; } break;
            case TypeCode.Int32: if (int.TryParse(text, NumberStyles.Integer, Inv, out var i)) { value = i; return true; } break;
            case TypeCode.UInt32: if (uint.TryParse(text, NumberStyles.Integer, Inv, out var ui)) { value = ui; return true; } break;
            case TypeCode.Int64: if (long.TryParse(text, NumberStyles.Integer, Inv, out var l)) { value = l; return true; } break;
            case TypeCode.UInt64: if (ulong.TryParse(text, NumberStyles.Integer, Inv, out var ul)) { value = ul; return true; } break;
            case TypeCode.Single: if (float.TryParse(text, NumberStyles.Float, Inv, out var f)) { value = f; return true; } break;
            case TypeCode.Double: if (double.TryParse(text, NumberStyles.Float, Inv, out var d)) { value = d; return true; } break;
            case TypeCode.Decimal: if (decimal.TryParse(text, NumberStyles.Float, Inv, out var m)) { value = m; return true; } break;
            default:
                return TryParseObject(t, text, runtime, out value, out error);
        }
        error = $"'{text}' is not a valid {TypeName(t)}";
        return false;
    }

    private static bool TryParseObject(Type t, string text, Runtime? runtime, out object? value, out string error)
    {
        value = null;
        error = "";
        // The count of numbers the type needs: -1 marks a colour, which takes three or four, and 0
        // means the type is not made of numbers and is looked up in the scene instead.
        int parts = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : t == typeof(Vector4) || t == typeof(Quaternion) ? 4 : t == typeof(Color) ? -1 : 0;
        if (parts != 0)
        {
            if (!TryParseFloats(text, out var n) || (parts > 0 ? n.Length != parts : n.Length is not (3 or 4)))
            {
                error = $"'{text}' is not a {t.Name}: write {(parts > 0 ? parts : 3)} numbers like {(parts == 2 ? "1,2" : "1,2,3")} or \"({(parts == 2 ? "1, 2" : "1, 2, 3")})\"";
                return false;
            }
            // Components are read in the order Format writes them, so printed values read back. A
            // colour given three numbers gets alpha 1: 1,0,0 is opaque red.
            value = t == typeof(Vector2) ? new Vector2(n[0], n[1])
                : t == typeof(Vector3) ? new Vector3(n[0], n[1], n[2])
                : t == typeof(Vector4) ? new Vector4(n[0], n[1], n[2], n[3])
                : t == typeof(Quaternion) ? new Quaternion(n[0], n[1], n[2], n[3])
                : new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
            return true;
        }
        // Component matches by assignability so that derived component types are accepted; t then
        // tells GetComponent which one to take from the named object.
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform))
        {
            if (runtime is null)
            {
                error = $"no scene to find '{text}' in";
                return false;
            }
            var obj = runtime.FindByName(text);
            if (obj is null)
            {
                error = $"no object named '{text}' in the scene";
                return false;
            }
            value = t == typeof(SceneObject) ? obj : t == typeof(Transform) ? obj.Transform : obj.GetComponent(t);
            if (value is null)
            {
                error = $"'{text}' has no {t.Name}";
                return false;
            }
            return true;
        }
        error = $"cannot write a {TypeName(t)} as text";
        return false;
    }

    /// <summary>
    /// Accepts 1,2,3 as well as (1, 2, 3) and 1 2 3; the spaced forms must be quoted in a script,
    /// since the tokenizer splits at spaces. Empty pieces are dropped, and text with no numbers
    /// fails. On false the array may be partly filled and must not be used.
    /// </summary>
    private static bool TryParseFloats(string text, out float[] numbers)
    {
        var s = text.Trim();
        // Parentheses are removed only as a pair; in "(1,2" the piece "(1" stays and fails to
        // parse.
        if (s.StartsWith('(') && s.EndsWith(')')) s = s[1..^1];
        var parts = s.Split([',', ' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        numbers = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, Inv, out numbers[i])) return false;
        return parts.Length > 0;
    }

    private static bool IsNullToken(Token token) => !token.Quoted && token.Text == "null";

    // ---- comparing -------------------------------------------------------------------------

    /// <summary>
    /// Compares a value read through a path with script text, as the value's declared type:
    /// numbers numerically (<c>~</c> within <see cref="NearTolerance"/>), booleans in any case,
    /// text and enum names exactly, vectors per component, objects by name.
    /// </summary>
    public static bool TryCompare(object? actual, Type declared, string op, Token expected, Runtime? runtime, out bool holds, out string error)
    {
        holds = false;
        error = "";
        // The return value says whether the comparison could be made, and holds says how it came
        // out. A comparison that is merely untrue returns true with holds false.
        if (Array.IndexOf(Operators, op) < 0)
        {
            error = $"unknown operator '{op}' (use {string.Join(" ", Operators)})";
            return false;
        }
        var t = Nullable.GetUnderlyingType(declared) ?? declared;
        // The value's runtime type replaces a declared type that says too little, so an object
        // member holding 5 is compared as an int and accepts <. A null value leaves the declared
        // type in charge.
        if (actual is not null && (t == typeof(object) || t.IsInterface || !t.IsInstanceOfType(actual))) t = actual.GetType();
        bool isNull = actual is null || IsDeadObject(actual);

        if (IsNullToken(expected))
        {
            if (op is not ("==" or "!="))
            {
                error = $"operator {op} does not apply to null";
                return false;
            }
            // Holds when being null agrees with what the operator asks: a live object gives false
            // for == null and true for != null. A destroyed object counts as null.
            holds = isNull == (op == "==");
            return true;
        }

        if (IsNumber(t))
        {
            // Parse as the member's own type so 0.1 meets a float 0.1f; whole-number members still meet 2.5.
            var parseAs = t == typeof(float) ? typeof(float) : typeof(double);
            if (!TryParse(parseAs, expected, runtime, out var e, out _))
            {
                error = $"'{expected.Text}' is not a number to compare {TypeName(t)} with";
                return false;
            }
            // The expected text has already been checked, so bad text is an error even when the
            // value is null. A null number then satisfies != and nothing else, not even ~ or <.
            if (actual is null) { holds = op == "!="; return true; }
            double a = Convert.ToDouble(actual, Inv), b = Convert.ToDouble(e, Inv);
            // The last arm can only be ~, since unknown operators were rejected above. The extra
            // 1e-12 admits differences that land just over the tolerance through rounding in the
            // subtraction.
            holds = op switch
            {
                "==" => a == b,
                "!=" => a != b,
                "<" => a < b,
                "<=" => a <= b,
                ">" => a > b,
                ">=" => a >= b,
                _ => Math.Abs(a - b) <= NearTolerance + 1e-12,
            };
            return true;
        }

        bool vector = t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color);
        if (op is not ("==" or "!=") && !(vector && op == "~"))
        {
            error = $"operator {op} needs a number; {TypeName(t)} compares with == and !={(vector ? " and ~" : "")}";
            return false;
        }

        bool equal;
        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            // Matches the name without searching the scene, so the expected object need not exist.
            // The isNull test must come first: NameOf reads Owner, which can be null on a dead
            // component.
            equal = !isNull && NameOf(actual!) == expected.Text;
        }
        else if (t == typeof(bool) || t == typeof(string) || t == typeof(char) || t.IsEnum || vector)
        {
            if (!TryParse(t, expected, runtime, out var e, out error)) return false;
            if (actual is null) equal = false;
            else if (vector && op == "~") equal = Near(Components(actual), Components(e!));
            else equal = Equals(actual, e);
            // Has to return here, because the final line treats whatever is not == as != and would
            // invert the result of ~.
            if (op == "~") { holds = equal; return true; }
        }
        else
        {
            // Anything else compares by its written form, quotes and all, or bare.
            string written = Format(actual);
            // A list holding 1 and 2 is written [1, 2] and so equals the script argument "[1, 2]".
            equal = written == expected.Text || written == Quote(expected.Text);
        }
        holds = op == "==" ? equal : !equal;
        return true;
    }

    private static bool IsDeadObject(object o) => o switch
    {
        SceneObject so => so.IsDestroyed,
        Component c => c.IsDestroyed || c.Owner is null || c.Owner.IsDestroyed,
        Transform tr => tr.Owner.IsDestroyed,
        _ => false,
    };

    /// <summary>
    /// Call only with an object that IsDeadObject has cleared.
    /// </summary>
    private static string NameOf(object o) => o switch
    {
        SceneObject so => so.Name,
        Component c => c.Owner.Name,
        Transform tr => tr.Owner.Name,
        _ => o.ToString() ?? "",
    };

    /// <summary>
    /// The enum test is needed because an enum's type code is that of its underlying integer. Char
    /// and bool are not numbers here, so &lt; does not apply to them.
    /// </summary>
    internal static bool IsNumber(Type t) => !t.IsEnum && Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16
        or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64
        or TypeCode.Single or TypeCode.Double or TypeCode.Decimal;

    /// <summary>
    /// Alpha is included, so comparing a colour with three numbers by ~ also requires its alpha to
    /// be near 1.
    /// </summary>
    private static float[] Components(object v) => v switch
    {
        Vector2 a => [a.X, a.Y],
        Vector3 a => [a.X, a.Y, a.Z],
        Vector4 a => [a.X, a.Y, a.Z, a.W],
        Quaternion a => [a.X, a.Y, a.Z, a.W],
        Color a => [a.R, a.G, a.B, a.A],
        _ => [],
    };

    /// <summary>
    /// Each component is checked by itself, not the distance between the two: being 0.0009 off on
    /// all three axes still counts as near.
    /// </summary>
    private static bool Near(float[] a, float[] b)
    {
        if (a.Length != b.Length) return false;
        // The condition is a negated <= so that NaN, for which every such comparison is false,
        // makes the result false; writing it as > would let NaN pass as near.
        for (int i = 0; i < a.Length; i++)
            if (!(Math.Abs((double)a[i] - b[i]) <= NearTolerance + 1e-12)) return false;
        return true;
    }
}
