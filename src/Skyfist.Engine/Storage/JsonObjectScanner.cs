namespace Skyfist.Engine.Storage;

/// <summary>
/// Splits the text of one JSON object into its members (the bytes of each name and each value)
/// without reading the values, so that a value the full parser rejects (a lone surrogate, a
/// broken byte, nesting thousands deep) costs only its own member. Knows just enough JSON to find
/// where a value ends: strings with escapes, brackets at any depth (counted, not recursed),
/// comments and trailing commas.
/// </summary>
internal static class JsonObjectScanner
{
    /// <summary>Fills <paramref name="members"/> with (name, value) ranges of the object that is the whole of <paramref name="json"/>; null or why not.</summary>
    public static string? Scan(ReadOnlySpan<byte> json, List<(Range Name, Range Value)> members)
    {
        int i = SkipTrivia(json, 0);
        if (i >= json.Length || json[i] != (byte)'{') return "expected an object";
        i++;
        while (true)
        {
            i = SkipTrivia(json, i);
            if (i >= json.Length) return "the object is not closed";
            if (json[i] == (byte)'}')
            {
                i++;
                break;
            }
            if (json[i] != (byte)'"') return $"expected a name at byte {i}";
            int nameStart = i;
            i = SkipString(json, i);
            if (i < 0) return $"a name at byte {nameStart} is not closed";
            var name = nameStart..i;
            i = SkipTrivia(json, i);
            if (i >= json.Length || json[i] != (byte)':') return $"expected ':' at byte {i}";
            i = SkipTrivia(json, i + 1);
            int valueStart = i;
            i = SkipValue(json, i);
            if (i < 0 || i == valueStart) return $"the value at byte {valueStart} is not complete";
            members.Add((name, valueStart..i));
            i = SkipTrivia(json, i);
            if (i < json.Length && json[i] == (byte)',') { i++; continue; }
            if (i < json.Length && json[i] == (byte)'}') { i++; break; }
            return $"expected ',' or '}}' at byte {i}";
        }
        if (SkipTrivia(json, i) != json.Length) return $"text after the object at byte {i}";
        return null;
    }

    private static int SkipTrivia(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length)
        {
            byte b = s[i];
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') { i++; continue; }
            if (b == (byte)'/' && i + 1 < s.Length && s[i + 1] == (byte)'/')
            {
                while (i < s.Length && s[i] != (byte)'\n') i++;
                continue;
            }
            if (b == (byte)'/' && i + 1 < s.Length && s[i + 1] == (byte)'*')
            {
                int end = s[(i + 2)..].IndexOf("*/"u8);
                return end < 0 ? s.Length : SkipTrivia(s, i + 2 + end + 2);
            }
            break;
        }
        return i;
    }

    /// <summary>Past the closing quote of the string at <paramref name="i"/>, or -1.</summary>
    private static int SkipString(ReadOnlySpan<byte> s, int i)
    {
        for (i++; i < s.Length; i++)
        {
            if (s[i] == (byte)'\\') i++;
            else if (s[i] == (byte)'"') return i + 1;
        }
        return -1;
    }

    /// <summary>Past the value at <paramref name="i"/>, or -1 when it never ends.</summary>
    private static int SkipValue(ReadOnlySpan<byte> s, int i)
    {
        if (i >= s.Length) return -1;
        byte first = s[i];
        if (first == (byte)'"') return SkipString(s, i);
        if (first is not ((byte)'{' or (byte)'['))
        {
            while (i < s.Length && s[i] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)'/')) i++;
            return i;
        }
        int depth = 0;
        while (i < s.Length)
        {
            byte b = s[i];
            if (b == (byte)'"')
            {
                i = SkipString(s, i);
                if (i < 0) return -1;
                continue;
            }
            if (b == (byte)'/')
            {
                int next = SkipTrivia(s, i);
                if (next > i) { i = next; continue; }
            }
            if (b is (byte)'{' or (byte)'[') depth++;
            else if (b is (byte)'}' or (byte)']' && --depth == 0) return i + 1;
            i++;
        }
        return -1;
    }
}
