using System.Text.Json.Nodes;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Json;
using PitLark.Platform.Net;
using PitLark.Platform.Objects;
using PitLark.Protocol;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Battle;

/// <summary>
/// Both halves of a battle on the play screen: writes the player's play as a replay trace on a 0.1 s clock
/// of game time, and replays the opponent's trace against the same clock onto the battle display. When the
/// player's game ends it works out the cups, keeps the battle in the local list and reports it to the server.
/// </summary>
public class GameRecorder : Component
{
    public static ref GameRecorder? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<GameRecorder?> InstanceLocal = new();

    public const float CLOCK_STEP = 0.1f;
    public const string DEFAULT_OPPONENT_USERNAME = "opponent";

    private readonly ReplayTraceWriter _data = new();
    private float _time;
    private int _clockTicks;
    private int _challengeIndex;
    internal string _replayString = ReplayTrace.Example;
    private string _opponentUsername = DEFAULT_OPPONENT_USERNAME;
    private float[] _replayTimes = [];
    private int[] _replayDollars = [];
    private int[] _replayRubies = [];
    private int _replayIndex;
    private bool[] _replayEnds = [];
    private OpponentInfo _opponent = OpponentInfo.Empty;
    private bool _isEnd;
    private int _lastDollar;
    // The player's game has ended and its report waits for the opponent's end entry.
    private bool _isReportWaiting;
    private bool _isReported;
    // The player's money and the mode when the game ended, which the report keeps once the play screen is going.
    private int _endDollar = -1;
    private bool _isBattle;
    private int _endStage;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        // Taken over before any object of the screen starts: the battle display reads the opponent's name from here.
        if (Config.isBattleMode() && AccountManager.instance)
        {
            _opponent = AccountManager.instance!.getOpponentInfo();
            _replayString = _opponent.replay_data;
            _opponentUsername = _opponent.username;
        }
    }

    /// <summary>A report still waiting for the opponent's end entry goes out as the screen is left, settled from the trace.</summary>
    public override void OnDestroy()
    {
        settleOpponent();
        SingleInstance.Release(ref instance, this);
    }

    // ---- Recording ----

    /// <summary>Starts the player's trace and the opponent's replay; anything recorded before is discarded.</summary>
    public void startRecord(int challengeIndex)
    {
        _challengeIndex = challengeIndex;
        _data.Clear();
        _time = 0f;
        _clockTicks = 0;
        _isReportWaiting = false;
        _isReported = false;
        _endDollar = -1;
        addVal(0, Config.getRuby());
        CancelInvoke(nameof(_clockTick));
        InvokeRepeating(nameof(_clockTick), 0f, CLOCK_STEP);
        startReplay();
    }

    // Counted in whole steps, so the clock reads exact tenths however long the level lasts.
    public void _clockTick()
    {
        _clockTicks++;
        _time = _clockTicks * CLOCK_STEP;
    }

    public void addVal(int coinNum, int rubyNum)
    {
        if (_data.IsEnded) return;
        _data.Add(_time, coinNum, rubyNum);
    }

    /// <summary>
    /// Closes the trace and, for a signed-in player with money, reports the play at once; a battle is also kept in
    /// the list and counted, as soon as the opponent's final money is known.
    /// </summary>
    public void endRecord()
    {
        if (_data.IsEnded) return;
        _data.End(_time);
        _endDollar = currentDollar();
        _isBattle = Config.isBattleMode();
        _endStage = Config.getCurrentLevel();
        if (!AccountManager.isLogined || _endDollar <= 0) return;
        // A battle's result is worked out from the opponent's final money, which the end entry of the replay settles.
        if (!_isBattle || _isEnd) ProcessSendData();
        else _isReportWaiting = true;
    }

    /// <summary>
    /// Plays the rest of the opponent's trace at once, as far as it settles the result: the final money and the
    /// end. For a player who leaves before the replay has ended; a waiting report then goes out.
    /// </summary>
    public void settleOpponent()
    {
        if (!_isEnd)
        {
            for (int k = _replayIndex; k < _replayTimes.Length; k++)
                if (_replayEnds[k] && k > 0 && _replayDollars[k - 1] >= _lastDollar) _lastDollar = _replayDollars[k - 1];
            _replayIndex = _replayTimes.Length;
            _isEnd = true;
            CancelInvoke(nameof(_processTimeUpdate));
        }
        if (!_isReportWaiting) return;
        _isReportWaiting = false;
        ProcessSendData();
    }

    /// <summary>The player's trace so far.</summary>
    public string getRecordData() => _data.ToString();

    public float getRecordTime() => _time;

    // ---- Replay ----

    public void startReplay()
    {
        var entries = ReplayTraceReader.ReadLenient(_replayString);
        int n = entries.Count;
        _replayTimes = new float[n];
        _replayDollars = new int[n];
        _replayRubies = new int[n];
        _replayIndex = 0;
        _replayEnds = new bool[n];
        _isEnd = n == 0;
        for (int i = 0; i < n; i++)
        {
            _replayEnds[i] = entries[i].IsEnd;
            _replayTimes[i] = entries[i].Time;
            _replayDollars[i] = entries[i].Money;
            _replayRubies[i] = entries[i].Rubies;
        }
        CancelInvoke(nameof(_processTimeUpdate));
        for (int i = 0; i < n; i++) Invoke(nameof(_processTimeUpdate), Math.Max(0f, _replayTimes[i]));
    }

    /// <summary>Plays the next opponent entry, whatever time its tick was scheduled for.</summary>
    public void _processTimeUpdate()
    {
        int k = _replayIndex;
        int n = _replayTimes.Length;
        if (k >= n) return;
        // Only the end entry ends the replay: an entry of no money and no rubies (a player who started without
        // rubies) is shown like any other, so the final money is never taken before the opponent has finished.
        if (!_replayEnds[k])
        {
            var display = BattleUI.instance;
            if (display && display!.GameObject.ActiveInHierarchy)
            {
                display.setOpponentDollar(_replayDollars[k]);
                display.setOpponentRuby(_replayRubies[k]);
            }
        }
        else
        {
            _isEnd = true;
            if (k > 0 && _replayDollars[k - 1] >= _lastDollar) _lastDollar = _replayDollars[k - 1];
        }
        if (k >= n - 1) _isEnd = true;
        _replayIndex++;
        if (_isReportWaiting && _isEnd)
        {
            _isReportWaiting = false;
            ProcessSendData();
        }
    }

    public bool isEndBattle() => _isEnd;

    public int getLastDollar() => _lastDollar;

    public string getOpponentUsername() => _opponentUsername;

    /// <summary>Cups won or lost against the opponent's final money: −2 for a loss, 2 to 100 for a win or a tie.</summary>
    public int getCups() => BattleCups.For(currentDollar(), _lastDollar);

    private int currentDollar() => _endDollar >= 0 ? _endDollar : GameManager.instance ? GameManager.instance!.getCurrentDollar() : 0;

    // ---- The battle kept and reported ----

    private void _saveCurrentBattle()
    {
        var item = new BattleItem
        {
            user_id = _opponent.user_id,
            username = _opponent.username,
            avatar_url = _opponent.avatar_url,
        };
        if (currentDollar() < _lastDollar)
        {
            item.isWin = false;
            Config.numOfLose += 1;
        }
        else
        {
            item.isWin = true;
            Config.numOfWin += 1;
        }
        item.rewardCups = getCups();
        BattleList.addBattle(item);
    }

    /// <summary>
    /// Reports the trace (and in a battle the result, with the cups still waiting for a confirmation) to the
    /// server. A reply with "weekly_cups" confirms them, also when it arrives after the screen was left.
    /// </summary>
    public void ProcessSendData()
    {
        if (_isReported) return;
        _isReported = true;
        bool battle = _endDollar >= 0 ? _isBattle : Config.isBattleMode();
        var form = new Dictionary<string, string>
        {
            [FormFields.ReplayData] = _data.ToString(),
            // As the play ended: a battle-again request may have matched the next stage and opponent by now.
            [FormFields.ChallIndex] = AccountManager.number(_endDollar >= 0 ? _endStage : Config.getCurrentLevel()),
        };
        if (battle)
        {
            _saveCurrentBattle();
            var account = AccountManager.instance;
            int cups = getCups();
            form[FormFields.BattleUserId] = account ? account!.getUserID() : UserData.user_id;
            form[FormFields.BattleUsername] = account ? account!.getUsername() : UserData.username;
            var against = _opponent.record_id.Length > 0 || !account ? _opponent : account!.getOpponentInfo();
            form[FormFields.BattleOpponentRecordId] = against.record_id;
            form[FormFields.BattleOpponentUsername] = against.username;
            form[FormFields.BattleResult] = BattleCups.IsWin(currentDollar(), _lastDollar) ? FormFields.ResultWin : FormFields.ResultLose;
            Config.weeklyTmpCupsToSubmit += cups;
            form[FormFields.BattleCups] = AccountManager.number(Config.weeklyTmpCupsToSubmit);
            // The play's own record, so the server can play it again before it counts the battle.
            if (PlayRecorder.current() is { } record) form[FormFields.PlayRecord] = record.ToString();
        }

        var client = AccountManager.instance;
        if (!client)
        {
            Log.Warn("game server: no client to send the play's report; its cups stay pending");
            return;
        }
        client!.sendRecord(form, data => { if (battle) takeCups(data); });
    }

    /// <summary>The cups of a report's reply: "weekly_cups" confirms the pending ones.</summary>
    private static void takeCups(JsonNode? reply)
    {
        if (reply is not JsonObject data)
        {
            Log.Warn("game server: the battle report's reply holds no cups; they stay pending");
            return;
        }
        int lifetime = WireJson.IntOr(data[ReplyKeys.LifetimeCups], 0);
        if (lifetime != 0 && cupsInRange(ReplyKeys.LifetimeCups, lifetime)) Config.lifetimeCups = lifetime;
        if (data.ContainsKey(ReplyKeys.WeeklyCups) && WireJson.TryInt(data[ReplyKeys.WeeklyCups], out int weekly)
            && cupsInRange(ReplyKeys.WeeklyCups, weekly))
        {
            Config.weeklyCups = weekly;
            Config.weeklyTmpCupsToSubmit = 0;
        }
    }

    /// <summary>Whether a cup count the server sent is one the profile can hold; when not, says so once and keeps the old.</summary>
    private static bool cupsInRange(string key, int cups)
    {
        if (cups >= 0 && cups <= Config.MAX_STORED_AMOUNT) return true;
        Log.Warn($"game server: \"{key}\" is {cups}, outside 0 to {Config.MAX_STORED_AMOUNT}; keeping the cups held");
        return false;
    }
}
