using System.Reflection;
using Skyfist.Game;
using Skyfist.Tests.Support;

namespace Skyfist.Tests;

/// <summary>
/// The game's folders point one way (docs/ARCHITECTURE.md): the package stand-ins at the bottom,
/// what the city and the characters are built from above them, the scene builders on top.
/// </summary>
public class FolderDirectionTests
{
    private const string Game = "Skyfist.Game";

    /// <summary>A folder's namespace ("*" for every folder) and the game namespaces its code must not refer to.</summary>
    public static readonly (string From, string[] NotTo, string Why)[] Rules =
    [
        ("Platform", ["*"], "the stand-ins for packages know nothing of the game that uses them"),
        ("Cityscape", ["Scenes", "Level", "Frontend", "Player", "Enemies", "Missions", "World", "Bot", "Ads"],
            "the city's dressing is built before, and without, any scene or play"),
        ("Content", ["Scenes", "Level", "Frontend", "Enemies", "Missions", "World", "Bot", "Ads"],
            "what the game is made of is made before any scene uses it"),
        ("UI", ["Scenes", "Level", "Frontend", "Player", "Enemies", "Missions", "World", "Bot", "Ads", "Cityscape", "Content"],
            "the UI kit draws whatever screen uses it, knowing none of them"),
        ("*", ["Scenes"], "the scene builders sit on top: what they build never reaches back for a builder"),
    ];

    /// <summary>References that still point back, each until it is moved; none may be added.</summary>
    public static readonly (string From, string To)[] StillBackward =
    [
    ];

    [Fact]
    public void NoFolderReferencesOneThatSitsAboveIt()
    {
        var found = Backward(typeof(GameState).Assembly).ToList();
        var added = found.Where(b => !StillBackward.Contains((b.From, b.To))).Select(b => b.Line).Distinct().Order().ToList();
        Assert.True(added.Count == 0, "references that point back:\n" + string.Join("\n", added));
        // A listed one that is gone is struck off the list, so it cannot come back unnoticed.
        var gone = StillBackward.Where(s => !found.Any(b => (b.From, b.To) == s)).ToList();
        Assert.True(gone.Count == 0, "no longer backward, strike off: " + string.Join(", ", gone));
    }

    /// <summary>Every reference that breaks a rule, as "from → to: type → type".</summary>
    public static IEnumerable<(string From, string To, string Line)> Backward(Assembly assembly)
    {
        foreach (var (from, to) in TypeReferences.Of(assembly))
        {
            string? fromSpace = Folder(from);
            if (fromSpace is null) continue;
            foreach (var (ruleFrom, notTo, _) in Rules)
            {
                bool everyFolder = ruleFrom == "*";
                if (!everyFolder && !Within(fromSpace, ruleFrom)) continue;
                foreach (var target in to)
                {
                    string? toSpace = Folder(target);
                    if (toSpace is null || (everyFolder ? toSpace == fromSpace || Within(fromSpace, toSpace) : Within(toSpace, ruleFrom))) continue;
                    if (notTo.Contains("*") || notTo.Any(n => Within(toSpace, n)))
                        yield return (fromSpace, toSpace, $"{fromSpace} → {toSpace}: {Name(from)} → {Name(target)}");
                }
            }
        }
    }

    // The game namespace below Skyfist.Game ("" for the root), or null for a type outside the game.
    private static string? Folder(Type t)
    {
        string ns = t.Namespace ?? "";
        if (ns == Game) return "";
        return ns.StartsWith(Game + ".", StringComparison.Ordinal) ? ns[(Game.Length + 1)..] : null;
    }

    private static bool Within(string space, string folder) =>
        space == folder || space.StartsWith(folder + ".", StringComparison.Ordinal);

    private static string Name(Type t) => (t.DeclaringType is { } outer ? Name(outer) + "." : "") + t.Name;
}
