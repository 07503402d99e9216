using PitLark.Game.Play;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Time;

namespace PitLark.Game.Bot;

/// <summary>How one level went for the bot.</summary>
public sealed class BotLevelResult
{
    public int level;
    public int startMoney;
    public int target;
    /// <summary>Money when the level ended (carried money included).</summary>
    public int money;
    /// <summary>Game seconds from the start of play until the money met the target; -1 when it never did.</summary>
    public float secondsToTarget = -1f;
    /// <summary>Game seconds from the start of play until the level ended.</summary>
    public float secondsPlayed;
    public bool won;
    /// <summary>The level came to its end (clock or empty field) within the time allowed.</summary>
    public bool ended;
    public int shots, dynamiteThrown, skillsUsed;
    /// <summary>Shots that brought something other than what the bot aimed at (or nothing).</summary>
    public int missedShots;

    public int earned => money - startMoney;
}

/// <summary>
/// Plays the level on the open play screen with an <see cref="AutoPlayer"/> on a headless host: before each
/// frame the bot reads the field and the driver presses what it asked for, the fire key or a button.
/// </summary>
public sealed class BotDriver
{
    private readonly HeadlessHost _host;
    private readonly AutoPlayer _bot;
    private readonly FieldReader _reader = new();
    private readonly BotView _view = new();

    public BotDriver(HeadlessHost host, AutoPlayer bot)
    {
        _host = host;
        _bot = bot;
        _reader.bagWorth = bot.options.bagWorth;
    }

    public BotView view => _view;

    /// <summary>Told of every shot and delivery, for looking into how the bot plays a level.</summary>
    public Action<string>? trace;

    /// <summary>
    /// Told after every frame how many bytes the bot's thinking and the frame allocated on this thread,
    /// with what happened in it when that was more than nothing (for finding allocations in play).
    /// </summary>
    public Action<string, long>? frameWatch;

    /// <summary>Called after every frame the driver runs.</summary>
    public Action? afterFrame;
    public AutoPlayer bot => _bot;

    /// <summary>
    /// Plays until the level ends or <paramref name="maxGameSeconds"/> of game time pass. The screen must be
    /// open; the level may be still showing its banners.
    /// </summary>
    public BotLevelResult playLevel(float maxGameSeconds = 240f)
    {
        _bot.reset();
        var result = new BotLevelResult();
        int shots0 = _bot.shots, bombs0 = _bot.dynamiteThrown, skills0 = _bot.skillsUsed, missed0 = _bot.failedShots;
        double startedAt = -1, deadline = GameTime.Time + maxGameSeconds;
        long frameLimit = _host.Frames + (long)(maxGameSeconds / _host.FrameSeconds) + 1;
        while (GameTime.Time < deadline && _host.Frames < frameLimit)
        {
            var gm = GameManager.instance;
            if (gm == null) break;
            if (result.level == 0)
            {
                result.level = gm.getCurrentLevel();
                result.target = gm.getTargetDollar();
                result.startMoney = gm.getCurrentDollar();
            }
            if (gm.isEndedGame()) break;

            _reader.read(_view, _host.FrameSeconds);
            if (_view.playing && startedAt < 0) startedAt = GameTime.Time;
            if (startedAt >= 0 && result.secondsToTarget < 0 && _view.money >= _view.target)
                result.secondsToTarget = (float)(GameTime.Time - startedAt);

            if (frameWatch != null) watchedFrame(gm, startedAt);
            else
            {
                var move = _bot.think(_view, (float)GameTime.Time);
                if (trace != null) tell(move, startedAt);
                step(move, gm);
            }
            afterFrame?.Invoke();
        }
        var end = GameManager.instance;
        if (end != null)
        {
            result.money = end.getCurrentDollar();
            result.ended = end.isEndedGame();
            result.won = result.ended && end.getIsWin();
            if (startedAt >= 0 && result.secondsToTarget < 0 && result.money >= result.target)
                result.secondsToTarget = (float)(GameTime.Time - startedAt);
        }
        result.secondsPlayed = startedAt >= 0 ? (float)(GameTime.Time - startedAt) : 0f;
        result.shots = _bot.shots - shots0;
        result.dynamiteThrown = _bot.dynamiteThrown - bombs0;
        result.skillsUsed = _bot.skillsUsed - skills0;
        result.missedShots = _bot.failedShots - missed0;
        return result;
    }

    private void watchedFrame(GameManager gm, double startedAt)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var move = _bot.think(_view, (float)GameTime.Time);
        long thought = GC.GetAllocatedBytesForCurrentThread();
        var state = _view.state;
        int money = _view.money, items = gm.getRodItems().Count, timer = gm.getRemainTimeSeconds();
        step(move, gm);
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (after == before)
        {
            frameWatch!("", 0);
            return;
        }
        var pod = Pod.instance;
        string what = (thought > before ? "the bot's thinking " + (thought - before) + " B, " : "")
            + "frame with " + move + (pod != null && pod.podState != state ? ", claw " + state + " -> " + pod.podState : ", claw " + state)
            + (gm.getCurrentDollar() != money ? ", money paid" : "")
            + (gm.getRodItems().Count != items ? ", items gone" : "")
            + (gm.getRemainTimeSeconds() != timer ? ", clock tick" : "");
        frameWatch!(what, after - before);
    }

    private int _tracedMoney = int.MinValue;

    private void tell(BotMove move, double startedAt)
    {
        float t = startedAt < 0 ? 0f : (float)(GameTime.Time - startedAt);
        if (_tracedMoney != int.MinValue && _view.money != _tracedMoney)
            trace!($"{t,6:0.00}s  +{_view.money - _tracedMoney} = {_view.money} / {_view.target}");
        _tracedMoney = _view.money;
        if (move == BotMove.FIRE)
        {
            var target = _bot.lastShotTarget;
            trace!($"{t,6:0.00}s  fire at {_bot.lastShotAngle,6:0.0}° on {target.kind} {target.money} at ({target.position.X:0.0}, {target.position.Y:0.0}), trip {_bot.lastShotSeconds:0.00}s, {_view.timeLeft:0.0}s left");
        }
        else if (move != BotMove.NONE) trace!($"{t,6:0.00}s  {move}");
    }

    // The play screen's buttons a player presses for dynamite and the three skills.
    public const string DYNAMITE_BUTTON = "BtnDynamite";
    public const string ROCK_BUTTON = "BtnSkillRock";
    public const string GOLD_BUTTON = "BtnSkillGold";
    public const string DIAMOND_BUTTON = "BtnSkillDiamond";

    /// <summary>Runs the frames of the bot's move, through the input a player has.</summary>
    private void step(BotMove move, GameManager gm)
    {
        if (move is not (BotMove.NONE or BotMove.FIRE)) _reader.countersChanged();
        switch (move)
        {
            case BotMove.FIRE:
                _host.HoldKey(Key.Space);
                _host.Step();
                _host.ReleaseKey(Key.Space);
                return;
            case BotMove.DYNAMITE:
                press(DYNAMITE_BUTTON, move, gm);
                return;
            case BotMove.SKILL_ROCK:
                press(ROCK_BUTTON, move, gm);
                return;
            case BotMove.SKILL_GOLD:
                press(GOLD_BUTTON, move, gm);
                return;
            case BotMove.SKILL_DIAMOND:
                press(DIAMOND_BUTTON, move, gm);
                return;
            default:
                _host.Step();
                return;
        }
    }

    /// <summary>Clicks the button where the pointer would; a screen without it gets the operation the button calls.</summary>
    private void press(string button, BotMove move, GameManager gm)
    {
        if (HeadlessHost.FindWidget(button) != null)
        {
            _host.ClickWidget(button);
            return;
        }
        // Called directly, not as a delegate, so a press makes nothing the allocation count would charge to play.
        switch (move)
        {
            case BotMove.DYNAMITE: gm.processItemBomb(); break;
            case BotMove.SKILL_ROCK: gm.destroyAllRock(); break;
            case BotMove.SKILL_GOLD: gm.collectAllGold(); break;
            case BotMove.SKILL_DIAMOND: gm.collectAllDiamond(); break;
        }
        _host.Step();
    }
}
