/*
 * Plays a level through its briefing and a pause to check that the legend's clock runs in play
 * only, then starts another level with the stored flag set to check that the legend stays hidden.
 */
using Skyfist.Game;
using Skyfist.Game.Level;
using Skyfist.Game.Platform.Minimap;
using Skyfist.Tests.Level;

namespace Skyfist.Tests.Platform.Minimap;

public class MinimapLegendTests
{
    [Fact]
    public void TheLegendIsReadOnceInPlayThenNeverComesBack()
    {
        using (var f = new LevelFixture(3))
        {
            var legend = f.Rt.FindFirst<MinimapLegend>()!;
            // Under the briefing the map is covered: the legend waits.
            f.Seconds(12f);
            Assert.True(legend.Showing);
            Assert.Equal(0f, legend.ShownFor);

            f.Gp.Desok();
            f.Seconds(5f);
            Assert.True(legend.Showing);
            f.Gp.pause(); // stopped time does not count either
            f.Seconds(10f);
            Assert.Equal(5f, legend.ShownFor, 0.05f);
            Assert.Equal(0, f.Store.GetInt(StoreKeys.MapLegend));
            f.Gp.Resume();
            f.Seconds(2f);
            Assert.True(legend.Showing);
            // ShownFor stood at 5 s through the pause, so the 2 s above made 7, still showing; 3.5
            // s more make 10.5, past the limit, and the flag, 0 at 5 s, is 1.
            f.Seconds(3.5f);
            Assert.False(legend.Showing);
            Assert.Equal(1, f.Store.GetInt(StoreKeys.MapLegend));
        }
        using (var again = new LevelFixture(4, store: s => s.SetInt(StoreKeys.MapLegend, 1)))
        {
            again.Frames(2);
            Assert.False(again.Rt.FindByName("MapLegend")!.ActiveInHierarchy);
        }
    }
}
