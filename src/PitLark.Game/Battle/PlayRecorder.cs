using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Camera;
using PitLark.Platform.Device;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>
/// Records every play as its inputs: from the moment a play screen ("Classic" or "Challenge") is about to be built
/// to the moment it is left, each step's pointer and key events, with what the play starts from (the profile's
/// values, the seed, the game clock, the view). <see cref="PlayReplay"/> plays such a record again, step for step.
/// <para>A play is recorded only while the world steps at the simulation's fixed rate; a step of another length
/// drops the play's record (it could not be replayed).</para>
/// </summary>
public static class PlayRecorder
{
    /// <summary>Changes whenever a change to the game could play a record differently; a build replays only its own.</summary>
    public const int SIMULATION_VERSION = 2;

    public const int STEPS_PER_SECOND = PlayRecord.StepsPerSecond;
    public const float STEP_SECONDS = 1f / PlayRecord.StepsPerSecond;

    // Start value names; the profile's own keys where they are already lower snake case.
    public const string START_LEVEL = "current_level", START_DOLLAR = "current_dollar", START_RUBY = "ruby", START_BOMBS = "bombs",
        START_SKILL_ROCK = "skill_rock", START_SKILL_GOLD = "skill_gold", START_SKILL_DIAMOND = "skill_diamond",
        START_MAX_LEVEL = "max_level", START_SAVE_ME = "save_me_count", START_CONTINUE = "continue", START_VIDEOS = "watch_video_count",
        START_PLAYS = "number_of_play", START_STARS = "stars", START_FLAGS = "flags", START_CLOCK_HIGH = "clock_hi", START_CLOCK_LOW = "clock_lo",
        START_VIEW_WIDTH = "view_w", START_VIEW_HEIGHT = "view_h", START_TUTORIAL = "home_tut_index";

    // Bits of START_FLAGS.
    internal const int FLAG_BOOST_GOLD = 1, FLAG_BOOST_ROCK = 2, FLAG_BOOST_DIAMOND = 4, FLAG_LUCKY = 8, FLAG_TIMER = 16,
        FLAG_STRENGTH = 32, FLAG_CHALLENGE_TUTORIAL = 64, FLAG_INTERNET = 128, FLAG_RATED_FOR_GIFT = 256;

    private sealed class State
    {
        public bool Enabled;
        public Action<PlayRecord>? OnRecorded;
        public Recording? Current;
        public PlayRecord? Last;
    }

    private sealed class Recording
    {
        public required PlayRecord Head;
        public readonly List<PlayInput> Inputs = new();
        public int Step;
        public bool Down;
        public int X = -1, Y = -1;
        public bool Broken;
    }

    private static readonly EngineLocal<State> StateLocal = new(() => new State());

    /// <summary>Whether plays of this world are being recorded.</summary>
    public static bool isEnabled => StateLocal.Value.Enabled;

    /// <summary>The last play this world recorded, once it ended.</summary>
    public static PlayRecord? lastRecord => StateLocal.Value.Last;

    /// <summary>Starts recording every play of this world; <paramref name="onRecorded"/> gets each one when its screen is left.</summary>
    public static void enable(Action<PlayRecord>? onRecorded = null)
    {
        var s = StateLocal.Value;
        s.OnRecorded = onRecorded;
        if (s.Enabled) return;
        s.Enabled = true;
        ScreenManager.ScreenLoading += onScreenLoading;
        GameHost.InputHook = capture;
    }

    public static void disable()
    {
        var s = StateLocal.Value;
        if (!s.Enabled) return;
        s.Enabled = false;
        s.Current = null;
        ScreenManager.ScreenLoading -= onScreenLoading;
        GameHost.InputHook = null;
    }

    /// <summary>Ends the play being recorded now (the game quits, say) and answers its record.</summary>
    public static PlayRecord? finish()
    {
        var s = StateLocal.Value;
        var rec = s.Current;
        s.Current = null;
        if (rec is null) return null;
        if (rec.Broken) return null;
        var record = rec.Head with { LastStep = rec.Step, Inputs = rec.Inputs.ToArray() };
        s.Last = record;
        try { s.OnRecorded?.Invoke(record); }
        catch (Exception e) { Log.Error($"play record: keeping the record failed: {e.Message}"); }
        return record;
    }

    /// <summary>The play being recorded, as its record so far; null when none is.</summary>
    public static PlayRecord? current()
    {
        var rec = StateLocal.Value.Current;
        return rec is null || rec.Broken ? null : rec.Head with { LastStep = rec.Step, Inputs = rec.Inputs.ToArray() };
    }

    public static bool isPlayScreen(string screen) => screen is ScreenNames.CLASSIC or ScreenNames.CHALLENGE;

    private static void onScreenLoading(string screen)
    {
        var s = StateLocal.Value;
        if (s.Current is not null) finish();
        if (isPlayScreen(screen)) s.Current = begin();
    }

    private static Recording begin()
    {
        int mode = Config.getGameMode();
        int seed;
        var opponent = AccountManager.instance ? AccountManager.instance!.getOpponentInfo() : OpponentInfo.Empty;
        if (mode == PlayRecord.ModeBattle && opponent.record_id.Length > 0) seed = BattleSeed.For(opponent.record_id);
        else seed = GameRandom.Range(0, int.MaxValue);
        var head = new PlayRecord
        {
            SimulationVersion = SIMULATION_VERSION,
            Mode = mode,
            Level = Math.Max(1, Config.getCurrentLevel()),
            Seed = seed,
            Start = startValues(),
        };
        applySeedAndClock(seed, GameTime.Time);
        return new Recording { Head = head };
    }

    /// <summary>What a play starts from, as the record keeps it.</summary>
    internal static List<KeyValuePair<string, int>> startValues()
    {
        long clock = BitConverter.DoubleToInt64Bits(GameTime.Time);
        int level = Config.getCurrentLevel();
        int flags = (Config.isItemBoostGold ? FLAG_BOOST_GOLD : 0) | (Config.isItemBoostRock ? FLAG_BOOST_ROCK : 0)
            | (Config.isItemBoostDiamond ? FLAG_BOOST_DIAMOND : 0) | (Config.isItemLucky ? FLAG_LUCKY : 0)
            | (Config.isItemTimer ? FLAG_TIMER : 0) | (Config.isItemStrength ? FLAG_STRENGTH : 0)
            | (Config.isChallengeTutorial ? FLAG_CHALLENGE_TUTORIAL : 0) | (DeviceInfo.InternetReachable ? FLAG_INTERNET : 0)
            | (Config.getRatedForGift() ? FLAG_RATED_FOR_GIFT : 0);
        return
        [
            new(START_LEVEL, level),
            new(START_DOLLAR, Config.getCurrentDollar()),
            new(START_RUBY, Config.getRuby()),
            new(START_BOMBS, Config.getItemQuantityBomb()),
            new(START_SKILL_ROCK, Config.skillRockAmount),
            new(START_SKILL_GOLD, Config.skillGoldAmount),
            new(START_SKILL_DIAMOND, Config.skillDiamondAmount),
            new(START_MAX_LEVEL, Config.maxLevel),
            new(START_SAVE_ME, Config.saveMeCount),
            new(START_CONTINUE, Config.isContinue ? 1 : 0),
            new(START_VIDEOS, Config.WatchVideocount),
            new(START_PLAYS, Config.getNumOfPlay()),
            new(START_STARS, Config.getChallengeStar(level)),
            new(START_TUTORIAL, Config.homeTutIndex),
            new(START_FLAGS, flags),
            new(START_CLOCK_HIGH, (int)(clock >> 32)),
            new(START_CLOCK_LOW, unchecked((int)clock)),
            new(START_VIEW_WIDTH, Display.Width),
            new(START_VIEW_HEIGHT, Display.Height),
        ];
    }

    /// <summary>Puts the profile and the switches back to what a record's play started from (the replay's side of <see cref="startValues"/>).</summary>
    internal static void applyStartValues(PlayRecord record)
    {
        Config.setGameMode(record.Mode);
        int level = record.StartValue(START_LEVEL, record.Level);
        Config.setCurrentLevel(level);
        Config.setCurrentDollar(record.StartValue(START_DOLLAR));
        Config.setRuby(record.StartValue(START_RUBY));
        Config.setItemQuantityBomb(record.StartValue(START_BOMBS));
        Config.skillRockAmount = record.StartValue(START_SKILL_ROCK);
        Config.skillGoldAmount = record.StartValue(START_SKILL_GOLD);
        Config.skillDiamondAmount = record.StartValue(START_SKILL_DIAMOND);
        Config.maxLevel = Math.Max(1, record.StartValue(START_MAX_LEVEL, 1));
        Config.saveMeCount = record.StartValue(START_SAVE_ME);
        Config.isContinue = record.StartValue(START_CONTINUE) == 1;
        Config.WatchVideocount = record.StartValue(START_VIDEOS);
        Prefs.SetInt(Config.KEY_NUMBER_OF_PLAY, record.StartValue(START_PLAYS));
        Config.setChallengeStar(level, record.StartValue(START_STARS, Config.getChallengeStar(level)));
        Config.homeTutIndex = record.StartValue(START_TUTORIAL, Config.homeTutIndex);
        int flags = record.StartValue(START_FLAGS);
        Config.isItemBoostGold = (flags & FLAG_BOOST_GOLD) != 0;
        Config.isItemBoostRock = (flags & FLAG_BOOST_ROCK) != 0;
        Config.isItemBoostDiamond = (flags & FLAG_BOOST_DIAMOND) != 0;
        Config.isItemLucky = (flags & FLAG_LUCKY) != 0;
        Config.isItemTimer = (flags & FLAG_TIMER) != 0;
        Config.isItemStrength = (flags & FLAG_STRENGTH) != 0;
        Config.isChallengeTutorial = (flags & FLAG_CHALLENGE_TUTORIAL) != 0;
        DeviceInfo.InternetReachable = (flags & FLAG_INTERNET) != 0;
        Config.setBool(Config.KEY_RATED_FOR_GIFTBOX, (flags & FLAG_RATED_FOR_GIFT) != 0);
    }

    /// <summary>The game clock a record's play started at.</summary>
    internal static double startClock(PlayRecord record) =>
        BitConverter.Int64BitsToDouble(((long)record.StartValue(START_CLOCK_HIGH) << 32) | (uint)record.StartValue(START_CLOCK_LOW));

    /// <summary>The view a record's play was played in.</summary>
    internal static (int Width, int Height) view(PlayRecord record) =>
        (Math.Clamp(record.StartValue(START_VIEW_WIDTH, 1280), 1, PlayInput.MaxCoordinate),
         Math.Clamp(record.StartValue(START_VIEW_HEIGHT, 720), 1, PlayInput.MaxCoordinate));

    /// <summary>The random source and the game clock a play starts from, the same for the play and its replay.</summary>
    internal static void applySeedAndClock(int seed, double clock)
    {
        GameRandom.Seed(seed);
        GameTime.StartAt(clock);
        GameTime.TimeScale = 1f;
    }

    /// <summary>The step's input, written down (pointer positions to whole pixels, as the replay will see them).</summary>
    private static void capture(InputFrame frame, float seconds)
    {
        var rec = StateLocal.Value.Current;
        if (rec is null || rec.Broken) return;
        if (MathF.Abs(seconds - STEP_SECONDS) > 1e-6f)
        {
            rec.Broken = true;
            Log.Warn($"play record: a step of {seconds * 1000f:0.###} ms, not the simulation's {STEP_SECONDS * 1000f:0.###} ms; this play is not recorded");
            return;
        }
        int step = rec.Step;
        frame.PointerPosition = new Vector2(MathF.Round(frame.PointerPosition.X), MathF.Round(frame.PointerPosition.Y));
        int x = (int)frame.PointerPosition.X, y = (int)frame.PointerPosition.Y;
        if (frame.PointerPressed) add(rec, new PlayInput(step, PlayInput.PointerDown, x, y));
        else if (frame.PointerDown && rec.Down && (x != rec.X || y != rec.Y)) add(rec, new PlayInput(step, PlayInput.PointerMove, x, y));
        if (frame.PointerReleased) add(rec, new PlayInput(step, PlayInput.PointerUp, x, y));
        if (frame.PointerPressed || frame.PointerReleased || frame.PointerDown) (rec.X, rec.Y) = (x, y);
        rec.Down = frame.PointerDown;
        if (frame.KeysPressed.Count > 0) addKeys(rec, step, frame.KeysPressed, PlayInput.KeyDownBase);
        if (frame.KeysReleased.Count > 0) addKeys(rec, step, frame.KeysReleased, PlayInput.KeyUpBase);
        rec.Step++;
        if (rec.Step > PlayRecord.MaxSteps || rec.Inputs.Count > PlayRecord.MaxInputs)
        {
            rec.Broken = true;
            Log.Warn("play record: the play outgrew what a record holds; it is not recorded");
        }
    }

    private static void add(Recording rec, PlayInput input) => rec.Inputs.Add(input);

    private static void addKeys(Recording rec, int step, HashSet<Key> keys, int codeBase)
    {
        // In key order, not the set's: the replay presses them in the order it reads them.
        Span<int> codes = stackalloc int[Math.Min(keys.Count, 32)];
        int n = 0;
        foreach (var key in keys)
            if ((int)key <= PlayInput.MaxKey && n < codes.Length) codes[n++] = (int)key;
        codes[..n].Sort();
        for (int i = 0; i < n; i++) add(rec, new PlayInput(step, codeBase + codes[i]));
    }
}
