using System.Text;

namespace Skyfist.Engine.Automation;

/// <summary>One argument of a console line. <see cref="Quoted"/> tells <c>"null"</c> (text) from <c>null</c>.</summary>
public readonly record struct Token(string Text, bool Quoted = false)
{
    public override string ToString() => Quoted ? ValueText.Quote(Text) : Text;
}

/// <summary>
/// Splits a console line into arguments. Spaces and tabs separate them; a double-quoted part may
/// hold spaces, with <c>\"</c> and <c>\\</c> as its only escapes (any other backslash is kept).
/// A <c>#</c> that starts an argument outside quotes starts a comment running to the end of the line.
/// </summary>
public static class ScriptTokenizer
{
    /// <summary>Fills <paramref name="tokens"/> (cleared first); false with a reason when a quote is left open.</summary>
    public static bool TryTokenize(string line, List<Token> tokens, out string? error)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(tokens);
        tokens.Clear();
        error = null;
        var text = new StringBuilder();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (IsSpace(c))
            {
                i++;
                continue;
            }
            if (c == '#') break;

            text.Clear();
            bool quoted = false;
            while (i < line.Length && !IsSpace(line[i]))
            {
                if (line[i] != '"')
                {
                    text.Append(line[i++]);
                    continue;
                }
                quoted = true;
                int open = i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char q = line[i];
                    if (q == '"')
                    {
                        i++;
                        closed = true;
                        break;
                    }
                    if (q == '\\' && i + 1 < line.Length && line[i + 1] is '"' or '\\')
                    {
                        text.Append(line[i + 1]);
                        i += 2;
                        continue;
                    }
                    text.Append(q);
                    i++;
                }
                if (!closed)
                {
                    error = $"unterminated quote starting at column {open + 1}";
                    tokens.Clear();
                    return false;
                }
            }
            tokens.Add(new Token(text.ToString(), quoted));
        }
        return true;
    }

    public static List<Token> Tokenize(string line)
    {
        var tokens = new List<Token>();
        if (!TryTokenize(line, tokens, out var error)) throw new FormatException(error);
        return tokens;
    }

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\r' or '\n';
}
