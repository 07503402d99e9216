using System.Globalization;
using PitLark.Game.Bot;
using GamePlan = PitLark.Levels.LevelPlan;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Platform.Resources;
using PitLark.Levels;

namespace PitLark.LevelForge;

/// <summary>
/// Plays classic levels with the bot on the real "Classic" screen, headless, each in a fresh host of its own.
/// </summary>
public static class BotCheck
{
    /// <summary>The bot plays at the claw's own step rate: one claw step a frame.</summary>
    public const float FrameSeconds = 1f / 30f;

    /// <summary>Money and seconds of one level, one line of the report.</summary>
    public sealed record Line(int Level, int File, int StartMoney, int Target, int Money, float SecondsToTarget, float SecondsPlayed,
        int Shots, int Missed, int Dynamite, int Skills, bool Won, int Field = 0)
    {
        /// <summary>Share of the field's money the play took; 0 when the field's money is not known.</summary>
        public float Share => Field > 0 ? Money / (float)Field : 0f;

        public int Increment => Target - StartMoney;

        public const string Header = "level,file,start_money,target,money,earned,seconds_to_target,seconds_played,shots,missed,dynamite,skills,won,field";

        public string ToCsv() => string.Join(",",
            Level, File, StartMoney, Target, Money, Money - StartMoney,
            SecondsToTarget.ToString("0.00", CultureInfo.InvariantCulture), SecondsPlayed.ToString("0.00", CultureInfo.InvariantCulture),
            Shots, Missed, Dynamite, Skills, Won ? 1 : 0, Field);

        public static Line Parse(string csv)
        {
            var f = csv.Split(',');
            int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            return new Line(I(0), I(1), I(2), I(3), I(4), F(6), F(7), I(8), I(9), I(10), I(11), I(12) == 1, f.Length > 13 ? I(13) : 0);
        }
    }

    /// <summary>What the player holds when a level starts: a fresh profile, or what a run has carried so far.</summary>
    public sealed record Holdings(int Sticks, int RockCharges, int GoldCharges, int DiamondCharges)
    {
        public static Holdings Fresh => new(2, 2, 2, 2);
    }

    /// <summary>Validation plays the claw and the fresh profile's dynamite; skills are a player's rescue, not the content's.</summary>
    public static BotOptions ValidationOptions(int level, float skill = 1f) => new() { useSkills = false, seed = level, skill = skill };

    public static BotOptions RunOptions(int level, float skill = 1f) => new() { seed = level, skill = skill };

    /// <summary>
    /// Plays classic level <paramref name="level"/> from <paramref name="startMoney"/> on a fresh profile.
    /// <paramref name="levelText"/> replaces the level's file (the files on disk may be newer than the build).
    /// </summary>
    public static (Line Line, Holdings After) Play(int level, int startMoney, string? levelText, BotOptions options, Holdings? holdings = null,
        Action<string>? trace = null)
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds, seed: level);
        GameScreens.RegisterAll();
        TextResources.ClearOverrides();
        string resource = GamePlan.classicResourceName(level);
        if (levelText is not null) TextResources.Override(resource, levelText);

        var h = holdings ?? Holdings.Fresh;
        Config.setClassicMode();
        Config.resetItemEffect();
        Config.setCurrentLevel(level);
        Config.setCurrentDollar(startMoney);
        Config.setItemQuantityBomb(h.Sticks);
        Config.skillRockAmount = h.RockCharges;
        Config.skillGoldAmount = h.GoldCharges;
        Config.skillDiamondAmount = h.DiamondCharges;

        host.Open(ScreenNames.CLASSIC);
        var driver = new BotDriver(host, new AutoPlayer(options)) { trace = trace };
        var r = driver.playLevel();
        int file = GamePlan.classicFileNumber(level);
        var line = new Line(level, file, r.startMoney, r.target, r.money, r.secondsToTarget, r.secondsPlayed,
            r.shots, r.missedShots, r.dynamiteThrown, r.skillsUsed, r.won);
        var after = new Holdings(Config.getItemQuantityBomb(), Config.skillRockAmount, Config.skillGoldAmount, Config.skillDiamondAmount);
        TextResources.ClearOverrides();
        return (line, after);
    }

    /// <summary>
    /// Plays challenge stage <paramref name="stage"/> on the real "Challenge" screen the way a returning player
    /// meets it: past the first-stage lesson, no shop items taken, the fresh profile's dynamite, no skills.
    /// <see cref="Line.File"/> holds the stage's clock.
    /// </summary>
    public static Line PlayStage(int stage, string? stageText, float skill = 1f, Action<string>? trace = null) =>
        PlayStageRecorded(stage, stageText, skill, trace).Line;

    /// <summary><see cref="PlayStage"/>, with the play's money over time as the recorder wrote it.</summary>
    public static (Line Line, string Record) PlayStageRecorded(int stage, string? stageText, float skill = 1f, Action<string>? trace = null)
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds, seed: stage);
        GameScreens.RegisterAll();
        TextResources.ClearOverrides();
        if (stageText is not null) TextResources.Override("challenge/" + stage, stageText);
        Config.setChallengeMode();
        Config.resetItemEffect();
        Config.maxLevel = stage + 1;
        Config.setCurrentLevel(stage);
        Config.setItemQuantityBomb(Holdings.Fresh.Sticks);
        host.Open(ScreenNames.CHALLENGE);
        host.Step();
        host.ClickWidget(PlayButton);
        var driver = new BotDriver(host, new AutoPlayer(ValidationOptions(stage, skill))) { trace = trace };
        var r = driver.playLevel();
        int clock = PitLark.Game.Play.ChallengeSetting.instance?.timerVal ?? 0;
        string record = PitLark.Game.Battle.GameRecorder.instance?.getRecordData() ?? "";
        TextResources.ClearOverrides();
        int field = stageText is null ? 0 : LevelText.Parse(stageText, challenge: true).Items.Sum(ValueBudget.Money);
        return (new Line(stage, clock, 0, r.target, r.money, r.secondsToTarget, r.secondsPlayed,
            r.shots, r.missedShots, r.dynamiteThrown, r.skillsUsed, r.won, field), record);
    }

    /// <summary>
    /// The target a stage's field should ask for, from what the full-skill bot takes: the money it holds at the
    /// entry of its play nearest the curve's second, rounded down (to 50 where that keeps the catch before it
    /// short of the target), so the bot meets the target where the curve puts it.
    /// </summary>
    public static int TargetFromPlay(string record, float aimSeconds)
    {
        var entries = new List<(float Time, int Money)>();
        foreach (var e in record.Split('|'))
        {
            var f = e.Split(',');
            if (f.Length == 3 && float.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float t)
                && int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) && m > 0)
                entries.Add((t, m));
        }
        if (entries.Count == 0) return 300;
        int k = 0;
        for (int i = 1; i < entries.Count; i++)
            if (MathF.Abs(entries[i].Time - aimSeconds) < MathF.Abs(entries[k].Time - aimSeconds)) k = i;
        int money = entries[k].Money, before = k > 0 ? entries[k - 1].Money : 0;
        int target = money / 50 * 50;
        if (target <= before) target = money / 10 * 10;
        if (target <= before) target = money;
        return Math.Max(300, target);
    }

    /// <summary>The stage text with another target.</summary>
    public static string WithTarget(string stageText, int target)
    {
        int at = stageText.IndexOf('@');
        string head = at < 0 ? stageText : stageText[..at], rest = at < 0 ? "" : stageText[at..];
        int bar = head.IndexOf('|');
        var settings = System.Text.Json.Nodes.JsonNode.Parse(head[(bar + 1)..])!.AsObject();
        settings["earningRequired"] = target;
        return head[..(bar + 1)] + settings.ToJsonString() + rest;
    }

    /// <summary>
    /// Plays the stage and sets its target from the play (<see cref="TargetFromPlay"/>), again until the target
    /// holds, since the bot weighs its shots by what it still needs. Answers the stage text and its last play.
    /// </summary>
    public static (string Text, Line Line) Retarget(int stage, string stageText)
    {
        var (line, record) = PlayStageRecorded(stage, stageText);
        for (int round = 0; round < 4; round++)
        {
            int target = TargetFromPlay(record, Difficulty.StageAim(stage, line.File));
            if (target == line.Target) break;
            stageText = WithTarget(stageText, target);
            (line, record) = PlayStageRecorded(stage, stageText);
        }
        return (stageText, line);
    }

    /// <summary>The start panel's play button.</summary>
    public const string PlayButton = "BtnChallengePlay";

    /// <summary>One level as validation plays it: from the previous level's target, as a run would arrive.</summary>
    public static Line Validate(int level, string? levelText, float skill = 1f) =>
        Play(level, level == 1 ? 0 : Targets.Classic(level - 1), levelText, ValidationOptions(level, skill)).Line;
}
