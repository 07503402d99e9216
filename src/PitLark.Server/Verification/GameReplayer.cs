using PitLark.Game.Bot;
using PitLark.Protocol;

namespace PitLark.Server.Verification;

/// <summary>Re-plays battle records with the game itself, headless, one fresh host per play.</summary>
public sealed class GameReplayer : IPlayReplayer
{
    public bool Available => true;
    public int SimulationVersion => RecordedPlay.SIMULATION_VERSION;

    public RecordFacts? Read(string text, out string? problem)
    {
        if (!PlayRecord.TryRead(text, out var record, out problem)) return null;
        return new RecordFacts(record!.SimulationVersion, record.Mode == PlayRecord.ModeBattle, record.Level, record.Seed);
    }

    public string? Replay(string text, CancellationToken ct, out string? problem)
    {
        if (!PlayRecord.TryRead(text, out var record, out problem)) return null;
        return RecordedPlay.replay(record!, ct, out problem);
    }
}
