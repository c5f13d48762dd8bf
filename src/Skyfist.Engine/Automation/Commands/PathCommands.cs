/*
 * Reads, writes, checks and calls game values named by a path typed in the console, and reads or
 * sets options by name. Each command takes its words from the runner's tokens, where index 0 is
 * the command word, and checks their count before anything else. The path commands then have the
 * runner bind the text to a target and work through that, while options go straight to the
 * runtime's option store. A step that reports failure ends the command at once with a FAIL line,
 * so later steps can rely on earlier results.
 */
using Skyfist.Engine.App;

namespace Skyfist.Engine.Automation.Commands;

/// <summary><c>get PATH</c>: <c>PATH = VALUE</c>.</summary>
internal sealed class GetCommand() : ConsoleCommand("get")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(1, "get PATH") is { } bad) return bad;
        string path = r.Tokens[1].Text;
        if (!r.Bind(path, out var bound, out var fail)) return fail;
        return bound.TryRead(out var value, out _, out var error) ? $"{path} = {ValueText.Format(value)}" : $"FAIL: {error} (path {path})";
    }
}

/// <summary><c>set PATH VALUE</c>.</summary>
internal sealed class SetCommand() : ConsoleCommand("set")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(2, "set PATH VALUE") is { } bad) return bad;
        string path = r.Tokens[1].Text;
        if (!r.Bind(path, out var bound, out var fail)) return fail;
        // The whole token is handed over, not just its text, so turning it into the member's type
        // is left to the bound path.
        return bound.TryWrite(r.Tokens[2], out var error) ? "ok" : $"FAIL: {error} (path {path})";
    }
}

/// <summary><c>expect PATH OP VALUE</c>: <c>ok</c>, or a FAIL line with the value found.</summary>
internal sealed class ExpectCommand() : ConsoleCommand("expect")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(3, "expect PATH OP VALUE") is { } bad) return bad;
        string path = r.Tokens[1].Text, op = r.Tokens[2].Text;
        var expected = r.Tokens[3];
        if (!r.Bind(path, out var bound, out var fail))
        {
            // A path that does not bind, a value that cannot be read or compared, and a comparison
            // that does not hold all count as failed expects; a wrong argument count returns
            // before any counting.
            r.CountFailedExpect();
            return fail;
        }
        // The comparison runs only after a successful read, so error holds the message of
        // whichever step failed.
        if (!bound.TryRead(out var actual, out var type, out var error)
            || !ValueText.TryCompare(actual, type, op, expected, r.Runtime, out bool holds, out error))
        {
            r.CountFailedExpect();
            return $"FAIL: {error} (path {path})";
        }
        if (holds) return "ok";
        r.CountFailedExpect();
        return $"FAIL: {path} = {ValueText.Format(actual)} (expected {op} {expected})";
    }
}

/// <summary><c>call TYPE.METHOD [ARGS…]</c>: <c>ok</c>, or <c>TYPE.METHOD = VALUE</c> for a method that returns one.</summary>
internal sealed class CallCommand() : ConsoleCommand("call")
{
    public override string? Run(ScriptRunner r)
    {
        var tokens = r.Tokens;
        if (tokens.Count < 2) return "FAIL: call needs a method: call TYPE.METHOD [ARGS…]";
        string text = tokens[1].Text;
        int dot = text.LastIndexOf('.');
        // Splits at the last dot, so a.b.C gives target a.b and method C. No dot (-1), a leading
        // dot or a trailing dot would leave one side empty and is refused.
        if (dot <= 0 || dot == text.Length - 1) return $"FAIL: call needs TYPE.METHOD, not '{text}'";
        string target = text[..dot], method = text[(dot + 1)..];
        if (!r.Bind(target, out var bound, out var fail)) return fail;
        if (bound is not MemberPath member) return $"FAIL: {target} has no methods to call";
        // Skips the command word and the method; with just those two tokens the list is empty.
        var args = tokens.GetRange(2, tokens.Count - 2);
        if (!member.TryCall(method, args, out var result, out bool isVoid, out var error)) return $"FAIL: {error}";
        return isVoid ? "ok" : $"{text} = {ValueText.Format(result)}";
    }
}

/// <summary><c>option NAME</c> reads an option; <c>option NAME VALUE</c> sets it the way the options screen does (applied and saved).</summary>
internal sealed class OptionCommand() : ConsoleCommand("option")
{
    public override string? Run(ScriptRunner r)
    {
        var tokens = r.Tokens;
        int argc = tokens.Count - 1;
        if (argc is < 1 or > 2) return $"FAIL: option takes a name and an optional value (option NAME [VALUE]; names: {string.Join(", ", Options.Names)})";
        string name = tokens[1].Text;
        var options = r.Runtime.Options;
        if (argc == 1)
            return options.TryGet(name, out var text, out var error) ? $"{name} = {text}" : $"FAIL: {error}";
        if (!options.TrySet(name, tokens[2].Text, out var setError)) return $"FAIL: {setError}";
        // Saving comes after the set has succeeded, so this FAIL does not mean the value was
        // refused.
        return options.Save() ? "ok" : "FAIL: the options could not be saved (see log)";
    }
}
