using Skyfist.Engine.UI;
using Skyfist.Game.Level;
using Skyfist.Game.Scenes;

namespace Skyfist.Tests.Level;

/// <summary>The briefing card of every level names what the level holds besides fights.</summary>
public class BriefingTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(1, LevelTable.LevelCount));

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheBriefingNamesTheRescueTheRingsAndTheSoldiersWhereTheLevelHasThem(int level)
    {
        var kinds = LevelTable.Row(level)!.Roots.SelectMany(r => LevelData.Root(r).AllItems).Select(i => i.Kind).ToHashSet();
        using var f = new LevelFixture(level);
        f.Frames(2);
        var card = f.Gp.DesPnl!;
        Assert.True(card.ActiveSelf);
        // As the player reads it: every text on the card.
        string said = string.Join(" | ", card.GetComponentsInChildren<Label>().Where(l => l.Owner.ActiveInHierarchy).Select(l => l.Text));
        Assert.StartsWith(LevelTable.Row(level)!.Briefing, f.Gp.DiscriptionText!.Text); // the briefing itself stays word for word
        Assert.Equal(kinds.Contains(ContentKind.Injured), said.Contains("injured", StringComparison.OrdinalIgnoreCase) && said.Contains("hospital", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(kinds.Contains(ContentKind.Ring), said.Contains("ring", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(kinds.Contains(ContentKind.Tactical), said.Contains("Soldiers", StringComparison.Ordinal));
    }
}
