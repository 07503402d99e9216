using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Levels;
using PitLark.Platform.Hosting;
using PitLark.Platform.Resources;
using PitLark.Protocol;

namespace PitLark.Game.Bot;

/// <summary>
/// Battle plays as records, headless: a play is the stage, its starting values, the seed and the moves a player
/// makes (fire, dynamite, a skill) by frame, at a fixed step. The bot's play is recorded as it plays; any record is
/// played again in a fresh host through the same inputs, and writes the same trace.
/// </summary>
public static class RecordedPlay
{
    /// <summary>What a record is played with; a change of the play's rules makes records of the old one unplayable.</summary>
    public const int SIMULATION_VERSION = 1;
    public const float STEP_SECONDS = 1f / PlayRecord.StepsPerSecond;

    public const string START_RUBY = "ruby";
    public const string START_DYNAMITE = "dynamite";
    public const string START_SKILL_ROCK = "skill_rock";
    public const string START_SKILL_GOLD = "skill_gold";
    public const string START_SKILL_DIAMOND = "skill_diamond";
    private static readonly string[] START_NAMES = [START_RUBY, START_DYNAMITE, START_SKILL_ROCK, START_SKILL_GOLD, START_SKILL_DIAMOND];

    /// <summary>Frames a replay may run past the record's last step for the end entry to be written.</summary>
    private const int END_GRACE_STEPS = 12 * PlayRecord.StepsPerSecond;

    /// <summary>A recorded play: the recorder's trace and the record that plays it again.</summary>
    public sealed record Play(string trace, PlayRecord record);

    /// <summary>The bot plays battle stage <paramref name="stage"/> once, recorded; null when the play did not end.</summary>
    public static Play? playBot(int stage, int seed, BotOptions options, int rubies = 10)
    {
        // A host of its own: a fresh world, whatever else runs in the process.
        using var host = prepare(stage, seed, [new(START_RUBY, rubies)], out var start, out _);
        var moves = new List<PlayInput>();
        var driver = new BotDriver(host, new AutoPlayer(options)) { moved = (frame, move) => moves.Add(new PlayInput((int)frame, (int)move)) };
        driver.playLevel();
        host.RunUntil(ended, 10f);
        var trace = GameRecorder.instance?.getRecordData() ?? "";
        return ended() ? new Play(trace, new PlayRecord
        {
            SimulationVersion = SIMULATION_VERSION, Mode = PlayRecord.ModeBattle, Level = stage, Seed = seed, LastStep = (int)host.Frames,
            Start = start, Inputs = moves,
        }) : null;
    }

    /// <summary>Plays <paramref name="record"/> again in a fresh host; answers the trace it writes, or null with the reason.</summary>
    public static string? replay(PlayRecord record, CancellationToken ct, out string? problem)
    {
        problem = null;
        if (record.SimulationVersion != SIMULATION_VERSION) problem = "a record of another simulation";
        else if (record.Mode != PlayRecord.ModeBattle) problem = "not a battle play";
        else
            foreach (var input in record.Inputs)
                if (input.Code is <= (int)BotMove.NONE or > (int)BotMove.SKILL_DIAMOND) problem = "an input this game does not know";
        foreach (var (name, _) in record.Start)
            if (Array.IndexOf(START_NAMES, name) < 0) problem = "a starting value this game does not know: " + name;
        if (problem != null) return null;

        using var host = prepare(record.Level, record.Seed, record.Start, out _, out problem);
        if (problem == null && !TextResources.Exists(LevelPlan.challengeResourceName(record.Level))) problem = "no such stage";
        if (problem != null) return null;
        var driver = new BotDriver(host, new AutoPlayer());
        var inputs = record.Inputs;
        int next = 0;
        long limit = (long)record.LastStep + END_GRACE_STEPS;
        while (!ended() && host.Frames <= limit)
        {
            if ((host.Frames & 255) == 0) ct.ThrowIfCancellationRequested();
            if (next < inputs.Count && inputs[next].Step < host.Frames)
            {
                problem = "two inputs on one step";
                return null;
            }
            if (next < inputs.Count && inputs[next].Step == host.Frames) driver.apply((BotMove)inputs[next++].Code);
            else host.Step();
        }
        if (!ended())
        {
            problem = "the play does not end where its record says";
            return null;
        }
        if (next < inputs.Count)
        {
            problem = "inputs after the end of the play";
            return null;
        }
        return GameRecorder.instance!.getRecordData();
    }

    private static bool ended() => GameRecorder.instance?.getRecordData().EndsWith(ReplayTrace.EndMark, StringComparison.Ordinal) == true;

    /// <summary>A fresh host on the stage in battle mode with the given starting values; <paramref name="start"/> answers all of them.</summary>
    private static HeadlessHost prepare(int stage, int seed, IReadOnlyList<KeyValuePair<string, int>> given,
        out List<KeyValuePair<string, int>> start, out string? problem)
    {
        problem = null;
        var host = new HeadlessHost(frameSeconds: STEP_SECONDS, seed: seed);
        GameScreens.RegisterAll();
        Config.setBattleMode();
        Config.resetItemEffect();
        Config.setCurrentLevel(stage);
        foreach (var (name, value) in given)
        {
            if (value < 0) problem = "a negative starting value";
            switch (name)
            {
                case START_RUBY: Config.setRuby(value); break;
                case START_DYNAMITE: Config.setItemQuantityBomb(value); break;
                case START_SKILL_ROCK: Config.skillRockAmount = value; break;
                case START_SKILL_GOLD: Config.skillGoldAmount = value; break;
                case START_SKILL_DIAMOND: Config.skillDiamondAmount = value; break;
            }
        }
        start =
        [
            new(START_RUBY, Config.getRuby()), new(START_DYNAMITE, Config.getItemQuantityBomb()), new(START_SKILL_ROCK, Config.skillRockAmount),
            new(START_SKILL_GOLD, Config.skillGoldAmount), new(START_SKILL_DIAMOND, Config.skillDiamondAmount),
        ];
        host.Open(ScreenNames.CHALLENGE);
        return host;
    }
}
