namespace Skyfist.Engine.App;

/// <summary>
/// The local wall clock, for the few things that are about the player's calendar (a daily reward,
/// the time a store file was set aside). Game rules read game time from the runtime instead; code
/// that reads this takes it as a <c>Func&lt;DateTime&gt;</c> so a test can set its own.
/// </summary>
public static class WallClock
{
#pragma warning disable RS0030 // the seam itself
    public static DateTime LocalNow() => DateTime.Now;
#pragma warning restore RS0030
}
