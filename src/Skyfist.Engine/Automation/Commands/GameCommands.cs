/*
 * Carries out the console commands that load a scene, read or change the store, print new log
 * lines and take a screenshot. Each Run checks its arguments first, then acts on the runtime or
 * host it reaches through the ScriptRunner, and hands its result line back. The log command
 * differs: it prints its lines through the runner and returns null. The commands keep no state
 * between runs, so whatever lasts is held by the runtime, its store and its log.
 */
using System.Globalization;

namespace Skyfist.Engine.Automation.Commands;

/// <summary><c>load NAME|INDEX</c>: loads a scene of the build list at once.</summary>
internal sealed class LoadCommand() : ConsoleCommand("load")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(1, "load NAME|INDEX") is { } bad) return bad;
        var runtime = r.Runtime;
        if (runtime.HasQuit) return "FAIL: the game has quit";
        string target = r.Tokens[1].Text;
        var scenes = runtime.Scenes;
        int index;
        // Text that parses as a whole number is taken as a build index, never as a name: "2" and
        // "-1" go to Has, while "2b" fails to parse and is looked up with IndexOf. A scene whose
        // name is only digits can therefore be loaded by its index alone.
        if (int.TryParse(target, NumberStyles.AllowLeadingSign, ScriptRunner.Inv, out index))
        {
            if (!scenes.Has(index)) return $"FAIL: build index {index} holds no scene";
        }
        else
        {
            index = scenes.IndexOf(target);
            if (index < 0)
                return $"FAIL: no scene named '{target}' in the build list ({string.Join(", ", scenes.Entries.Select(e => $"{e.index} {e.name}"))})";
        }
        // LoadSceneNow takes text, so a name has been turned into its index by now and both forms
        // load the same way. The result line reads the scene back from the runtime after the load.
        runtime.LoadSceneNow(index.ToString(ScriptRunner.Inv));
        return $"ok ({runtime.SceneName}, index {runtime.SceneIndex})";
    }
}

/// <summary><c>store get|set TYPE KEY [VALUE]</c>, <c>store clear</c>, <c>store save</c>.</summary>
internal sealed class StoreCommand() : ConsoleCommand("store")
{
    private const string Usage = "store get int|float|string KEY, store set int|float|string KEY VALUE, store clear, store save";

    public override string? Run(ScriptRunner r)
    {
        var tokens = r.Tokens;
        int argc = tokens.Count - 1;
        // A bare "store" has argc 0 and gets an empty word, which matches no case and ends at the
        // usage line.
        string sub = argc >= 1 ? tokens[1].Text.ToLowerInvariant() : "";
        var store = r.Runtime.Store;
        switch (sub)
        {
            // The count guards send a known word with the wrong number of arguments to the default
            // case, so "store clear x" deletes nothing.
            case "clear" when argc == 1:
                store.DeleteAll();
                return "ok";
            case "save" when argc == 1:
                return store.Save() ? "ok" : "FAIL: the store could not be saved (see log)";
            case "get" when argc == 3:
            case "set" when argc == 4:
            {
                string kind = tokens[2].Text.ToLowerInvariant();
                string key = tokens[3].Text;
                Type? type = kind switch { "int" => typeof(int), "float" => typeof(float), "string" => typeof(string), _ => null };
                if (type is null) return $"FAIL: unknown store type '{tokens[2].Text}' (int, float or string)";
                if (sub == "get")
                {
                    // The arms share no type but object, so an int stays a boxed int for Format
                    // instead of being widened to float. The last arm can only mean string, as
                    // other kinds were refused above.
                    object value = kind switch { "int" => store.GetInt(key), "float" => store.GetFloat(key), _ => store.GetString(key) };
                    return $"{key} = {ValueText.Format(value)}";
                }
                // Parsing may succeed and still yield null, which is refused here with its own
                // message because error is then empty.
                if (!ValueText.TryParse(type, tokens[4], r.Runtime, out var parsed, out var error) || parsed is null)
                    return $"FAIL: {(parsed is null && error.Length == 0 ? "a store value cannot be null" : error)}";
                // The setter is chosen by the parsed value's own type; anything but int or float
                // must be a string, or the cast throws.
                switch (parsed)
                {
                    case int i: store.SetInt(key, i); break;
                    case float f: store.SetFloat(key, f); break;
                    default: store.SetString(key, (string)parsed); break;
                }
                return "ok";
            }
            default:
                return $"FAIL: {Usage}";
        }
    }
}

/// <summary><c>log</c>: a count line, then the log's lines since the previous <c>log</c>.</summary>
internal sealed class LogCommand() : ConsoleCommand("log")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(0, "log") is { } bad) return bad;
        var lines = new List<string>();
        // One entry may span several lines: "a\r\nb" adds "a" and "b" and counts as two.
        foreach (var entry in r.Runtime.Log.TakeNew())
            foreach (var part in entry.Split('\n'))
                lines.Add(part.TrimEnd('\r'));
        // The count goes first so a reader knows how many lines belong to this command.
        r.Print($"log: {lines.Count} line{(lines.Count == 1 ? "" : "s")}");
        foreach (var l in lines) r.Print("log: " + l);
        return null;
    }
}

/// <summary><c>screenshot FILE</c>: the last drawn frame, in a window only.</summary>
internal sealed class ScreenshotCommand() : ConsoleCommand("screenshot")
{
    public override string? Run(ScriptRunner r)
    {
        if (r.Args(1, "screenshot FILE") is { } bad) return bad;
        string file = r.Tokens[1].Text;
        var host = r.Host;
        // HeadlessHost.Screenshot always returns false, so its failure is reported as a missing
        // window; with another host, false means the file was not saved.
        if (host is null || !host.Screenshot(file))
            return host is null || host is HeadlessHost ? "FAIL: screenshot needs a window" : $"FAIL: could not save a screenshot to {file}";
        return $"ok ({file})";
    }
}
