/*
 * Parses a record's text for the facts it states, or runs it through the game for its trace, so
 * PlayVerifier can refuse on cheap facts before queueing a re-play.
 */
using PitLark.Game.Battle;
using PitLark.Protocol;

namespace PitLark.Server.Verification;

/// <summary>Re-plays battle records with the game itself, headless, one fresh world per play.</summary>
public sealed class GameReplayer : IPlayReplayer
{
    public bool Available => true;
    public int SimulationVersion => PlayRecorder.SIMULATION_VERSION;

    public RecordFacts? Read(string text, out string? problem)
    {
        if (!PlayRecord.TryRead(text, out var record, out problem)) return null;
        return new RecordFacts(record!.SimulationVersion, record.Mode == PlayRecord.ModeBattle, record.Level, record.Seed);
    }

    public string? Replay(string text, CancellationToken ct, out string? problem)
    {
        // An incomplete run answers null even if it wrote part of a trace, and the fallback text
        // keeps its reason from being null.
        var result = PlayReplay.Run(text);
        problem = result.Completed ? null : result.Problem ?? "the record does not re-play";
        return result.Completed ? result.RecorderTrace : null;
    }
}
