using PitLark.Game.Battle;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Levels;
using PitLark.Platform.Device;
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
        var caller = Engine.CurrentOrNull;
        try
        {
            return record(stage, seed, options, rubies);
        }
        finally
        {
            caller?.MakeCurrent();
        }
    }

    private static Play? record(int stage, int seed, BotOptions options, int rubies)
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
        problem = check(record);
        if (problem != null) return null;
        var caller = Engine.CurrentOrNull;
        try
        {
            return run(record, ct, out problem);
        }
        finally
        {
            caller?.MakeCurrent();
        }
    }

    private static string? run(PlayRecord record, CancellationToken ct, out string? problem)
    {

        using var host = prepare(record.Level, record.Seed, record.Start, out _, out problem);
        if (problem == null && !TextResources.Exists(LevelPlan.challengeResourceName(record.Level))) problem = "no such stage";
        if (problem != null) return null;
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
            if (next < inputs.Count && inputs[next].Step == host.Frames) applyMove(host, (BotMove)inputs[next++].Code);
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

    /// <summary>Why this game cannot play <paramref name="record"/>, or null.</summary>
    private static string? check(PlayRecord record)
    {
        if (record.SimulationVersion != SIMULATION_VERSION) return "a record of another simulation";
        if (record.Mode != PlayRecord.ModeBattle) return "not a battle play";
        foreach (var input in record.Inputs)
            if (input.Code is <= (int)BotMove.NONE or > (int)BotMove.SKILL_DIAMOND) return "an input this game does not know";
        foreach (var (name, value) in record.Start)
        {
            if (Array.IndexOf(START_NAMES, name) < 0) return "a starting value this game does not know: " + name;
            if (value < 0) return "a negative starting value";
        }
        return null;
    }

    /// <summary>
    /// The frame of one move, through the input a player has, exactly as the bot's driver makes it: the fire key held
    /// for a frame, or a press of the move's button. Reads the host's own world even from inside another's frame.
    /// </summary>
    private static void applyMove(HeadlessHost host, BotMove move)
    {
        string? button = move switch
        {
            BotMove.DYNAMITE => BotDriver.DYNAMITE_BUTTON,
            BotMove.SKILL_ROCK => BotDriver.ROCK_BUTTON,
            BotMove.SKILL_GOLD => BotDriver.GOLD_BUTTON,
            BotMove.SKILL_DIAMOND => BotDriver.DIAMOND_BUTTON,
            _ => null,
        };
        if (move == BotMove.FIRE)
        {
            host.HoldKey(Key.Space);
            host.Step();
            host.ReleaseKey(Key.Space);
            return;
        }
        if (button == null)
        {
            host.Step();
            return;
        }
        bool found;
        using (host.Engine.Enter()) found = HeadlessHost.FindWidget(button) != null;
        if (found)
        {
            host.ClickWidget(button);
            return;
        }
        using (host.Engine.Enter())
        {
            var gm = GameManager.instance;
            switch (move)
            {
                case BotMove.DYNAMITE: gm?.processItemBomb(); break;
                case BotMove.SKILL_ROCK: gm?.destroyAllRock(); break;
                case BotMove.SKILL_GOLD: gm?.collectAllGold(); break;
                case BotMove.SKILL_DIAMOND: gm?.collectAllDiamond(); break;
            }
        }
        host.Step();
    }

    /// <summary>
    /// A record played again frame by frame beside another world, as the opponent's field during a battle: the
    /// caller's world stays the current one.
    /// </summary>
    public sealed class Stepper : IDisposable
    {
        private readonly PlayRecord _record;
        private int _next;

        private Stepper(HeadlessHost host, PlayRecord record)
        {
            this.host = host;
            _record = record;
        }

        public HeadlessHost host { get; }

        /// <summary>The play has come to its end (or its record ran out).</summary>
        public bool ended { get; private set; }

        /// <summary>Seconds of the play's own clock so far.</summary>
        public double seconds => host.Frames * (double)STEP_SECONDS;

        public static Stepper? start(PlayRecord record, out string? problem)
        {
            problem = check(record);
            if (problem != null) return null;
            var caller = Engine.CurrentOrNull;
            HeadlessHost host;
            try
            {
                host = prepare(record.Level, record.Seed, record.Start, out _, out problem);
            }
            finally
            {
                caller?.MakeCurrent();
            }
            bool stage;
            using (host.Engine.Enter()) stage = TextResources.Exists(LevelPlan.challengeResourceName(record.Level));
            if (problem == null && !stage) problem = "no such stage";
            if (problem == null) return new Stepper(host, record);
            host.Dispose();
            caller?.MakeCurrent();
            return null;
        }

        /// <summary>Runs frames until the play's clock reaches <paramref name="target"/> seconds, at most <paramref name="maxFrames"/> of them.</summary>
        public void runTo(double target, int maxFrames)
        {
            for (int n = 0; n < maxFrames && !ended && seconds + STEP_SECONDS * 0.5 <= target; n++)
            {
                var inputs = _record.Inputs;
                while (_next < inputs.Count && inputs[_next].Step < host.Frames) _next++;
                if (_next < inputs.Count && inputs[_next].Step == host.Frames) applyMove(host, (BotMove)inputs[_next++].Code);
                else host.Step();
                using (host.Engine.Enter())
                    ended = GameManager.instance is not { } gm || gm.isEndedGame() || host.Frames > (long)_record.LastStep + END_GRACE_STEPS;
            }
        }

        /// <summary>The play's recorder clock: seconds of its play so far.</summary>
        public float recordSeconds
        {
            get
            {
                using (host.Engine.Enter()) return GameRecorder.instance?.getRecordTime() ?? 0f;
            }
        }

        /// <summary>The play's money now.</summary>
        public int money
        {
            get
            {
                using (host.Engine.Enter()) return GameManager.instance?.getCurrentDollar() ?? 0;
            }
        }

        public void Dispose()
        {
            var caller = Engine.CurrentOrNull;
            host.Dispose();
            caller?.MakeCurrent();
        }
    }

    private static bool ended() => GameRecorder.instance?.getRecordData().EndsWith(ReplayTrace.EndMark, StringComparison.Ordinal) == true;

    /// <summary>A fresh host on the stage in battle mode with the given starting values; <paramref name="start"/> answers all of them.</summary>
    private static HeadlessHost prepare(int stage, int seed, IReadOnlyList<KeyValuePair<string, int>> given,
        out List<KeyValuePair<string, int>> start, out string? problem)
    {
        problem = null;
        var host = new HeadlessHost(frameSeconds: STEP_SECONDS, seed: seed);
        // The host's own world, even when called from inside another's frame.
        using (host.Engine.Enter())
        {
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
        }
        host.Open(ScreenNames.CHALLENGE);
        return host;
    }
}
