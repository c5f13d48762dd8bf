/*
 * Starts a level with a garage hero already chosen in the store and checks that the hero in the
 * scene has that choice's parts and suit.
 */
using Skyfist.Engine.Rendering;
using Skyfist.Game;
using Skyfist.Game.Content;
using Skyfist.Game.Level;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Content;

public sealed class HeroChoiceTests
{
    // Hero 5 wears a helmet and visor, hero 1 a cowl with ears; hero 0 neither.
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "earL")]
    [InlineData(5, "visor")]
    public void TheLevelsHeroHasTheChosenGarageHerosShapeAndSuit(int chosen, string? ownPart)
    {
        // The choice is written through the fixture's store callback, not set on the hero, so the
        // level's own reading of it is tested.
        using var f = new LevelFixture(level: 2, store: s => s.SetInt(StoreKeys.SelectedChar, chosen));
        f.Frames(2);
        var hero = f.Rt.FindByName("Hero")!.GetComponent<RigRenderer>()!;
        if (ownPart is null) Assert.DoesNotContain(hero.Parts, p => p.Name is "earL" or "visor");
        else Assert.NotNull(hero.FindPart(ownPart));
        Assert.Same(Characters.GarageSkin(chosen), hero.FindPart("torso")!.Material.MainTexture);
    }
}
