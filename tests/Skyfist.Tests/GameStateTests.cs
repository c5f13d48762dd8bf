/*
 * Verifies the two resets of static game state against each other. Dirty gives every listed field
 * a value it would not have after a reset, then one reset runs and each field is checked.
 * ResetForLevel clears the fight and the score but keeps what the next scene still reads, while
 * ResetForNewRun clears the lot. A new static field in the game needs a line in Dirty and one
 * after each reset to be covered here.
 */
using Skyfist.Game;
using Skyfist.Game.Ads;
using Skyfist.Game.Frontend;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Combat;
using Skyfist.Game.Player;
using Skyfist.Tests.Level;
using Skyfist.Tests.Support;

namespace Skyfist.Tests;

[Collection("Static game state")]
public class GameStateTests
{
    [Fact]
    public void ANewRunClearsEveryClassWideFieldWhileALevelKeepsWhatTheNextSceneReads()
    {
        // An empty scene is enough: the runtime is needed just to create real objects for the
        // static references to hold.
        using var t = TestRuntime.WithScene(_ => { }, "State");
        var holder = t.Runtime.CreateObject("Holder");
        var banner = holder.AddComponent<BannerController>();
        var level = LevelFixture.MinimalController(t.Runtime, holder);
        try
        {
            // Each value must differ from its cleared one or the checks prove nothing: PlayerHitb
            // rests at true, so it is set to false, and 5 has to differ from DefaultMaxAttackers.
            void Dirty()
            {
                BannerController.Instance = banner;
                GamePlay.manager = level;
                GamePlay.Score = 120;
                GamePlay.NextButtonClicked = true;
                ShopScreen.BackToGarage = true;
                AdsPlugin.OutputMessage = "rewarded";
                MoveBehaviour.IsFight = true;
                MoveBehaviour.IsFightKick = true;
                MoveBehaviour.PlayerHitb = false;
                EnemyRoster.Add(holder);
                EnemyRoster.MaxAttackers = 5;
            }

            Dirty();
            GameState.ResetForLevel();
            Assert.Null(GamePlay.manager);
            Assert.Equal(0, GamePlay.Score);
            Assert.False(MoveBehaviour.IsFight);
            Assert.False(MoveBehaviour.IsFightKick);
            Assert.True(MoveBehaviour.PlayerHitb);
            Assert.Equal(0, EnemyRoster.Count);
            Assert.Equal(EnemyRoster.DefaultMaxAttackers, EnemyRoster.MaxAttackers);
            // Handed over to the next scene: "next" opens the level strip, the shop returns to the garage.
            Assert.True(GamePlay.NextButtonClicked);
            Assert.True(ShopScreen.BackToGarage);
            Assert.Same(banner, BannerController.Instance);
            Assert.Equal("rewarded", AdsPlugin.LastOutputMessage);

            // The level reset has already cleared half the fields, so they are set again to make
            // the second round meaningful.
            Dirty();
            GameState.ResetForNewRun();
            Assert.Null(BannerController.Instance);
            Assert.Null(GamePlay.manager);
            Assert.Equal(0, GamePlay.Score);
            Assert.False(GamePlay.NextButtonClicked);
            Assert.False(ShopScreen.BackToGarage);
            Assert.Equal("", AdsPlugin.LastOutputMessage);
            Assert.False(MoveBehaviour.IsFight);
            Assert.False(MoveBehaviour.IsFightKick);
            Assert.True(MoveBehaviour.PlayerHitb);
            Assert.Equal(0, EnemyRoster.Count);
            Assert.Equal(EnemyRoster.DefaultMaxAttackers, EnemyRoster.MaxAttackers);
        }
        finally
        {
            // Runs even when a check fails, so later tests do not inherit these values or
            // references into a disposed runtime.
            GameState.ResetForNewRun();
        }
    }
}
