namespace PitLark.Server.Verification;

/// <summary>What a record says of itself before it is re-played.</summary>
/// <param name="Battle">Recorded in battle mode.</param>
public sealed record RecordFacts(int SimulationVersion, bool Battle, int Stage, int Seed);

/// <summary>Reads play records and re-plays them with the game itself.</summary>
public interface IPlayReplayer
{
    /// <summary>False when this build of the server cannot re-play records; reports then count as unverified.</summary>
    bool Available { get; }

    /// <summary>The simulation version this server re-plays.</summary>
    int SimulationVersion { get; }

    /// <summary>The record's facts, or null with the reason it does not read. Cheap; never throws.</summary>
    RecordFacts? Read(string text, out string? problem);

    /// <summary>
    /// Plays the record again in a fresh headless game and answers the trace its recorder wrote, or null with the
    /// reason. Runs on a pool worker.
    /// </summary>
    string? Replay(string text, CancellationToken ct, out string? problem);
}

/// <summary>A server built without the game's re-play.</summary>
public sealed class NoReplayer : IPlayReplayer
{
    public bool Available => false;
    public int SimulationVersion => 0;

    public RecordFacts? Read(string text, out string? problem)
    {
        problem = "this server cannot re-play records";
        return null;
    }

    public string? Replay(string text, CancellationToken ct, out string? problem)
    {
        problem = "this server cannot re-play records";
        return null;
    }
}
