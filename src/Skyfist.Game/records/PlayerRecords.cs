using Skyfist.Engine.Core;

namespace Skyfist.Game.Records;

/// <summary>What the last win of this run was worth, for the bot's report and the console.</summary>
public readonly record struct WinResult(int Level, float Seconds, Medal Medal, bool NewRecord);

/// <summary>
/// The player's records for this run of the game: the book of best times, loaded once from the
/// data folder, and the last win. One per runtime, so tests and replays each get their own.
/// </summary>
public sealed class PlayerRecords : IRuntimeSystem
{
    private readonly Runtime runtime;
    private RecordBook? book;

    private PlayerRecords(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Reports.Add("records", Listing);
    }

    /// <summary>The <c>records</c> console listing: each level with a record, its time and medal.</summary>
    private IReadOnlyList<string> Listing() => Book.All.Select(Book.Describe).ToList();

    public static PlayerRecords Of(Runtime runtime) => runtime.GetSystem<PlayerRecords>() ?? runtime.AddSystem(new PlayerRecords(runtime));

    public RecordBook Book => book ??= new RecordBook(runtime.DataFolder, runtime.Log);

    /// <summary>The last level won in this run, if any.</summary>
    public WinResult? LastWin { get; internal set; }
}
