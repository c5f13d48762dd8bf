using Skyfist.Engine.Core;
using Skyfist.Engine.Storage;
using Skyfist.Engine.Time;

namespace Skyfist.Game.Level;

/// <summary>
/// The rating request an even-numbered win shows before its panel while no rating was given. It
/// stays up until it is answered, even if a resume set the game panel meanwhile.
/// </summary>
public sealed class RatingRequest
{
    public bool IsOpen { get; private set; }

    /// <summary>A win of <paramref name="level"/> asks for a rating first.</summary>
    public static bool Due(Store store, int level) => level % 2 == 0 && store.GetInt(StoreKeys.RateUs) == 0;

    /// <summary>Game time stops under the request.</summary>
    public void Open(GameTime time, SceneObject? panel)
    {
        time.TimeScale = 0;
        panel?.SetActive(true);
        IsOpen = true;
    }

    public void Answered() => IsOpen = false;

    /// <summary>Yes: the store page opens and the game never asks again.</summary>
    public static void Rated(Runtime runtime)
    {
        runtime.Web.Open(StorePage.GameAddress(runtime.Settings));
        runtime.Store.SetInt(StoreKeys.RateUs, 1);
    }
}
