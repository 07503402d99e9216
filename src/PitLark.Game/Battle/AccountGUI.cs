/*
 * Runs the achievements panel, with a Ladder value as the one parameter that selects thresholds,
 * stored step, live progress and widgets through parallel switches. Enabling the panel schedules a
 * delayed fill of the texts, while Update keeps tinting the buttons by whether their ladder can be
 * claimed. The Click methods all end in _claim, which checks again, pays, stores the raised step
 * and redraws that ladder. The static part needs no panel instance, so other screens can ask
 * whether a claim is waiting.
 */
using System.Globalization;
using PitLark.Game.Audio;
using PitLark.Game.Challenge;
using PitLark.Game.Localisation;
using PitLark.Game.Menus;
using PitLark.Game.Profile;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Battle;

/// <summary>
/// The achievements panel: four ladders of thresholds (challenge stages cleared, challenge stars, best classic
/// score, rewarded videos watched). Reaching a ladder's next threshold lets the player claim it for 5 rubies; the
/// claimed step of each ladder is stored at once and only grows.
/// </summary>
public class AccountGUI : Component
{
    /// <summary>
    /// Each table must stay ascending. The stored step is an index into it, so inserting or
    /// removing an entry changes which threshold a player with stored steps meets next.
    /// </summary>
    public static readonly int[] BattleLevel = [5, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120, 130, 140, 150, 160, 170, 180, 190, 200, 210, 220, 230, 240, 250];
    public static readonly int[] StarNum = [10, 30, 60, 100, 150, 200, 250, 300, 350, 400, 450, 500, 550, 600, 650, 700, 750];
    public static readonly int[] ClassicGrade = [5000, 10000, 20000, 30000, 40000, 50000, 60000, 80000, 100000, 150000, 200000, 250000, 300000, 400000, 500000, 600000, 800000, 1000000, 1500000, 2000000, 5000000];
    public static readonly int[] SeeVideoCount = [10, 30, 50, 100, 300, 500, 1000, 2000];

    /// <summary>
    /// Prefs keys of the claimed steps. Under a changed key the step reads as 0, and thresholds
    /// already paid out could be claimed again.
    /// </summary>
    public static readonly string LevelConets = "LevelConet";
    public static readonly string StarNums = "StarNum";
    public static readonly string ClassicGrades = "ClassicGrade";
    public static readonly string SeeVideoCounts = "SeeVideoCount";

    public const int CLAIM_RUBIES = 5;
    public const float OPEN_DELAY = 0.1f;
    public const string REWARD_STATE = "reward";
    private const float REWARD_MARK_SECONDS = 1.5f;

    /// <summary>
    /// Numbers 1 to 4 follow the Ladder order: stages, stars, classic, videos. An unassigned widget
    /// is skipped when the panel is drawn.
    /// </summary>
    public UIText? achievement1, achievement2, achievement3, achievement4;
    public UIText? achievement1Leve, achievement2Leve, achievement3Leve, achievement4Leve;
    public Button? LevelConetsBtn, StarNumsBtn, ClassicGradesBtn, SeeVideoCountsBtn;
    public GameObject? Addmasonry;
    public Animator? animation;

    /// <summary>One achievement: its stored step key, its thresholds and its live progress value.</summary>
    public enum Ladder { STAGES = 0, STARS = 1, CLASSIC = 2, VIDEOS = 3 }

    /// <summary>
    /// The default arm here and in the sibling switches serves VIDEOS, so a new Ladder member would
    /// silently act as videos until it gets its own arms.
    /// </summary>
    public static int[] table(Ladder ladder) => ladder switch
    {
        Ladder.STAGES => BattleLevel,
        Ladder.STARS => StarNum,
        Ladder.CLASSIC => ClassicGrade,
        _ => SeeVideoCount,
    };

    public static string stepKey(Ladder ladder) => ladder switch
    {
        Ladder.STAGES => LevelConets,
        Ladder.STARS => StarNums,
        Ladder.CLASSIC => ClassicGrades,
        _ => SeeVideoCounts,
    };

    /// <summary>
    /// Stages and stars are stored one above the value compared: a maxLevel of 11 counts as 10 and
    /// reaches the threshold 10. An absent star total gives -1.
    /// </summary>
    public static int progress(Ladder ladder) => ladder switch
    {
        Ladder.STAGES => Config.maxLevel - 1,
        Ladder.STARS => Prefs.GetInt(StageCanvasHandler.KEY_STAR_TOTAL, 0) - 1,
        Ladder.CLASSIC => Config.getHighScore(),
        _ => Config.WatchVideocount,
    };

    /// <summary>
    /// Counts the claimed steps and is also the index of the next threshold; 0 means nothing is
    /// claimed yet.
    /// </summary>
    public static int step(Ladder ladder) => Prefs.GetInt(stepKey(ladder), 0);

    /// <summary>The next threshold is reached and the ladder has steps left.</summary>
    public static bool isClaimable(Ladder ladder)
    {
        var t = table(ladder);
        int s = step(ladder);
        // The range checks come first because they guard t[s]: a negative stored step or a
        // finished ladder answers false instead of throwing.
        return s >= 0 && s < t.Length && progress(ladder) >= t[s];
    }

    /// <summary>Any of the four can be claimed: the title screen's notice mark.</summary>
    public static bool anyClaimable()
    {
        foreach (Ladder l in Enum.GetValues<Ladder>())
            if (isClaimable(l)) return true;
        return false;
    }

    public override void OnEnable()
    {
        // Drops a fill still pending from an earlier enable, so quick reopening leaves only one
        // scheduled.
        CancelInvoke(nameof(_fillTexts));
        Invoke(nameof(_fillTexts), OPEN_DELAY);
    }

    public void _fillTexts()
    {
        foreach (Ladder l in Enum.GetValues<Ladder>()) _showLadder(l, step(l));
    }

    public override void Update()
    {
        foreach (Ladder l in Enum.GetValues<Ladder>())
            if (buttonOf(l) is { } b && b.GetComponent<UIImage>() is { } picture)
                picture.Color = isClaimable(l) ? Color.White : Palette.GREY;
        // The video count is redrawn every frame; the other progress texts change only on opening
        // or after a claim.
        if (achievement4) achievement4!.Text = _progressText(Ladder.VIDEOS, step(Ladder.VIDEOS));
    }

    public void ClickChallengeModle() => _claim(Ladder.STAGES, playSound: false);
    public void ClickChallengeStar() => _claim(Ladder.STARS, playSound: true);
    public void ClickClassic() => _claim(Ladder.CLASSIC, playSound: true);
    public void ClickSeeVideo() => _claim(Ladder.VIDEOS, playSound: true);

    public void ClickCloseMe()
    {
        GameObject.SetActive(false);
        if (GUISound.instance) GUISound.instance!.playTouch();
    }

    /// <summary>
    /// One call pays one step. With 25 stages cleared and step 0, the thresholds 5, 10 and 20 take
    /// three clicks and give 15 rubies in all.
    /// </summary>
    private void _claim(Ladder ladder, bool playSound)
    {
        // Needed because a grey button is only tinted, not disabled, so its click still arrives
        // here.
        if (!isClaimable(ladder)) return;
        if (playSound && GUISound.instance) GUISound.instance!.playCatchedDiamond();
        Config.addRuby(CLAIM_RUBIES);
        AccountPanel.refreshTitleNumbers();
        int next = step(ladder) + 1;
        Prefs.SetInt(stepKey(ladder), next);
        Prefs.Flush();
        _showLadder(ladder, next);
        if (Addmasonry)
        {
            Addmasonry!.SetActive(true);
            // Restarts the countdown, so a second claim within 1.5 seconds keeps the mark up for
            // its full time.
            CancelInvoke(nameof(_hideRewardMark));
            Invoke(nameof(_hideRewardMark), REWARD_MARK_SECONDS);
        }
        if (animation) animation!.Play(REWARD_STATE);
    }

    public void _hideRewardMark()
    {
        if (Addmasonry) Addmasonry!.SetActive(false);
    }

    private void _showLadder(Ladder ladder, int s)
    {
        if (progressTextOf(ladder) is { } p) p.Text = _progressText(ladder, s);
        // Shows the step being worked on, counted from 1 and capped at the table length: for the 8
        // video thresholds, both s = 7 and s = 8 show 8.
        if (stepTextOf(ladder) is { } st)
            st.Text = Math.Min(s + 1, table(ladder).Length).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"value/threshold"; a ladder claimed to its end shows its value and the "max" text.</summary>
    internal static string _progressText(Ladder ladder, int s)
    {
        var t = table(ladder);
        int value = progress(ladder);
        // Stored totals of 0 and 1 both show as 0, which hides the -1 that progress returns for an
        // empty total.
        if (ladder == Ladder.STARS && Prefs.GetInt(StageCanvasHandler.KEY_STAR_TOTAL, 0) < 2) value = 0;
        string shown = value.ToString(CultureInfo.InvariantCulture);
        if (s >= t.Length) return shown + " " + PlayScreen.PlayServices.getText("achievement_max");
        // The value may exceed the threshold while a claim waits, as in "42/30". A negative step
        // falls back to the first threshold.
        return shown + "/" + t[Math.Max(0, s)].ToString(CultureInfo.InvariantCulture);
    }

    private Button? buttonOf(Ladder l) => l switch
    {
        Ladder.STAGES => LevelConetsBtn,
        Ladder.STARS => StarNumsBtn,
        Ladder.CLASSIC => ClassicGradesBtn,
        _ => SeeVideoCountsBtn,
    };

    private UIText? progressTextOf(Ladder l) => l switch
    {
        Ladder.STAGES => achievement1,
        Ladder.STARS => achievement2,
        Ladder.CLASSIC => achievement3,
        _ => achievement4,
    };

    private UIText? stepTextOf(Ladder l) => l switch
    {
        Ladder.STAGES => achievement1Leve,
        Ladder.STARS => achievement2Leve,
        Ladder.CLASSIC => achievement3Leve,
        _ => achievement4Leve,
    };
}
