/*
 * Runs the panel shown when a challenge stage ends. setResult takes either the win path, which
 * grades, pays and schedules the star and reward effects by name through Invoke, or the loss path,
 * which hides all of that and shows how far the money fell short. The delayed methods take no
 * arguments and work from _numOfStar, _starIndex and _baseReward, so these must be set before the
 * delays run out. Counts and once-per-stage marks live in Prefs, and a repeating check keeps the
 * video button in step with the video's readiness until the offer is withdrawn.
 */
using PitLark.Game.Screens;
using System.Globalization;
using System.Numerics;
using PitLark.Game.Menus;
using PitLark.Game.Audio;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Game.Publisher;
using PitLark.Game.Shop;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Challenge;

/// <summary>
/// The result of a challenge stage: grades a win with stars and stores them, pays the once-per-stage
/// rewards (the first-win ruby, the results video and its bonus every fifth video), may open the rating
/// prompt, and leads on to the next stage, a replay or the map.
/// </summary>
public class ChallengeEndPanel : Component
{
    /// <summary>
    /// Videos watched towards the next bonus, not a lifetime total: ViolentRubyBtn writes it back
    /// to 0.
    /// </summary>
    internal const string KEY_WATCH_COUNT = "watchCount";
    internal const string KEY_PASS_COUNT = TitleCanvasHandler.KEY_PASS_COUNT;
    internal const string KEY_EVALUATE_COUNT = TitleCanvasHandler.KEY_EVALUATE_COUNT;
    /// <summary>
    /// Becomes 1 with the first prompt from showRatingPrompt; later wins then take the branch that
    /// asks only on every third counted pass.
    /// </summary>
    internal const string KEY_IS_SHOW_EVALUATE = "isShowEvaluate";
    internal const string KEY_OK_EVALUATE = TitleCanvasHandler.KEY_OK_EVALUATE;

    /// <summary>The publisher's reward id of the results video.</summary>
    public const int REWARD_ID = 5;
    public const int VIDEO_REWARD = 3;
    /// <summary>
    /// Paid on top of VIDEO_REWARD, so the video that completes the set brings 10 + 3 = 13 rubies.
    /// </summary>
    public const int BONUS_REWARD = 10;
    public const int VIDEOS_PER_BONUS = 5;

    /// <summary>
    /// Both thresholds are the lowest surplus that earns the grade, since starsFor compares with
    /// &gt;=.
    /// </summary>
    public const int TWO_STAR_SURPLUS = 301;
    public const int THREE_STAR_SURPLUS = 701;

    /// <summary>
    /// The delay in _calculateStars1 repeats this value and STAR_INTERVAL as plain numbers; change
    /// them together or the reward effect drifts from the stars.
    /// </summary>
    public const float STARS_DELAY = 1.5f;
    public const float STAR_INTERVAL = 0.5f;


    /// <summary>
    /// Returned by reference so that SingleInstance can set and clear the slot itself in Awake and
    /// OnDestroy.
    /// </summary>
    public static ref ChallengeEndPanel? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<ChallengeEndPanel?> InstanceLocal = new();

    public UIText? levelTxt;
    public UIText? infoTitle;
    public UIText? failTitle;
    public UIText? infoTxt;
    /// <summary>A lost stage's goal, how far the money got towards it, and what to try next time.</summary>
    public UIText? goalTxt;
    public GameObject? progressBar;
    public UIImage? progressFill;
    public UIText? progressTxt;
    public UIText? tipTxt;
    public List<GameObject> stars = new();
    public List<GameObject> starbgs = new();
    public GameObject? nextButton;
    public GameObject? replayButton;
    public GameObject? backButton;
    public GameObject? rewardRubyBox;
    public UIText? rewardRubyTxt;
    public GameObject? videoRewardButton;
    public UIText? videoRewardRubyTxt;
    public GameObject? RubyImage;
    public GameObject? recordBar;
    public List<GameObject> watchlist = new();
    public int watch;
    public GameObject? Evaluate_Panel;
    public GameObject? AddmasonryAni;
    public UIText? totalRubyTxt;
    public GameObject? focusEffect;

    private int _numOfStar = 1;
    private int _starIndex;
    /// <summary>
    /// Stays 0 on a repeated win; only _calculateStars, the first-win path, raises it to 1.
    /// </summary>
    private int _baseReward;

    public int numStar;
    public int AllStar;
    public int count;
    public int passLV;

    public int EvaluateCount;
    public int PassCount;
    public int watchCount;

    // The once-a-second readiness check leaves the button alone once the offer is withdrawn: on the
    // first stages, after this stage's video was watched, and after a loss.
    private bool _videoOffered = true;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    /// <summary>
    /// Read afresh on each use, so it changes as soon as ClickNext moves the current level;
    /// anything stored for the finished stage must be written before that.
    /// </summary>
    private static int stage => Config.getCurrentLevel();

    /// <summary>
    /// Key of a mark for the current stage: on stage 7, "df" gives "pass_7df" (first win paid) and
    /// "vi" gives "pass_7vi" (video watched). Changing the format would lose the stored marks and
    /// let the rewards be paid again.
    /// </summary>
    private static string stageKey(string suffix) => "pass_" + stage.ToString(CultureInfo.InvariantCulture) + suffix;

    public override void Start()
    {
        int n = stage;
        if (levelTxt) levelTxt!.Text = "#" + n.ToString(CultureInfo.InvariantCulture);
        watchCount = Prefs.GetInt(KEY_WATCH_COUNT, 0);
        watch = watchCount;
        showMarks(watch);
        if (n <= 2)
        {
            setShown(recordBar, false);
            setShown(RubyImage, false);
        }
        updateRubyUI();
        // Readiness can change while the panel is open, so it is polled each second, beginning at
        // once.
        InvokeRepeating(nameof(_checkVideoReward), 0f, 1f);
    }

    // ---- Result ----

    public void setResult(bool isWinChallenge)
    {
        if (isWinChallenge) showWin();
        else showLoss();
    }

    private void showWin()
    {
        int n = stage;
        // Wins count from stage 5 on. This has to come before showRatingPrompt, which reads the
        // stored count to decide whether to ask.
        if (n > 4) Prefs.SetInt(KEY_PASS_COUNT, Config.countPlus(Prefs.GetInt(KEY_PASS_COUNT, 0), 1));

        // Grades every win, repeated ones too. On a first win _calculateStars below grades again,
        // which rewrites the reward label with the base reward it has just set.
        _calculateStars1();

        if (infoTitle) infoTitle!.Text = ChallengeStartPanel.text("level_cleared");
        setShown(infoTitle?.GameObject, true);
        setShown(failTitle?.GameObject, false);
        showLossDetails(false);
        setShown(nextButton, true);
        setShown(backButton, true);
        setShown(replayButton, false);

        // Stages 1 to 3 make no video offer, and a stage whose video was watched makes none again.
        if (n < 4 || Prefs.GetInt(stageKey("vi"), 0) == 1) withdrawVideoOffer();

        showRatingPrompt(n);

        // The mark is set in the same call that pays, so winning this stage again only hides the
        // reward box.
        if (Prefs.GetInt(stageKey("df"), 0) == 1) setShown(rewardRubyBox, false);
        else
        {
            setShown(rewardRubyBox, true);
            _calculateStars();
            Prefs.SetInt(stageKey("df"), 1);
        }

        Invoke(nameof(_delaySetStar), STARS_DELAY);

        // The time the stage really took: a field cleared in 24 s reads 24, not the stage's whole clock.
        if (infoTxt) infoTxt!.Text = ChallengeStartPanel.fill(ChallengeStartPanel.text("you_got_x_coins"), money(), secondsTaken());
    }

    private void showLoss()
    {
        setShown(nextButton, false);
        setShown(replayButton, true);
        setShown(backButton, true);
        _videoOffered = false;
        setShown(recordBar, false);
        setShown(videoRewardButton, false);
        setShown(rewardRubyBox, false);
        setShown(RubyImage, false);
        _hideAllStars();
        // The stage stays named, so the panel says which stage was missed, by how much, and what to try.
        setShown(levelTxt?.GameObject, true);
        setShown(infoTitle?.GameObject, false);
        setShown(failTitle?.GameObject, true);
        var settings = ChallengeSetting.instance;
        // Without settings the target is 0, which the progress bar below must allow for.
        int target = settings ? settings!.earningRequired : 0;
        int got = money();
        if (infoTxt) infoTxt!.Text = ChallengeStartPanel.text("you_need_x_coins")
            .Replace("{0}", (target - got).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        showLossDetails(true);
        if (goalTxt) goalTxt!.Text = ChallengeStartPanel.fill(ChallengeStartPanel.text("collect_x_coins"), target, timerVal());
        // 250 of 1000 fills a quarter. A target of 0 shows a full bar instead of dividing by zero.
        if (progressFill) progressFill!.FillAmount = target > 0 ? Math.Clamp(got / (float)target, 0f, 1f) : 1f;
        if (progressTxt) progressTxt!.Text = PlayText.money(got) + " / " + PlayText.money(target);
        if (tipTxt) tipTxt!.Text = ChallengeStartPanel.text("challenge_fail_tip");
    }

    private void showLossDetails(bool shown)
    {
        setShown(goalTxt?.GameObject, shown);
        setShown(progressBar, shown);
        setShown(tipTxt?.GameObject, shown);
    }

    /// <summary>Stars for money over the target: 1 up to 300 over, 2 up to 700 over, 3 beyond.</summary>
    public static int starsFor(int money, int target)
    {
        // 1000 against a target of 650 leaves 350, so two stars. A negative surplus still gives
        // one star; the caller decides whether the stage was won at all.
        int surplus = money - target;
        if (surplus >= THREE_STAR_SURPLUS) return 3;
        if (surplus >= TWO_STAR_SURPLUS) return 2;
        return 1;
    }

    public void _calculateStars1()
    {
        var settings = ChallengeSetting.instance;
        _numOfStar = starsFor(money(), settings ? settings!.earningRequired : 0);
        Config.setChallengeStar(stage, _numOfStar);
        if (rewardRubyTxt) rewardRubyTxt!.Text = "+" + _baseReward.ToString(CultureInfo.InvariantCulture);
        // One second after the last star starts: with three stars they start at 1.5, 2.0 and 2.5
        // s, and this runs at 4 * 0.5 + 1.5 = 3.5 s.
        Invoke(nameof(_showRewardRuby), (_numOfStar + 1) * 0.5f + 1.5f);
    }

    /// <summary>The first win of a stage: a ruby when it is the highest stage won, then the grading.</summary>
    public void _calculateStars()
    {
        _baseReward = 1;
        // Relies on maxLevel having moved on before the result is shown: after a win on stage 7 it
        // must read 8. Replaying stage 3 then fails the test and adds no ruby.
        if (Config.maxLevel == stage + 1)
        {
            Config.addRuby(1);
            updateRubyUI();
        }
        _calculateStars1();
    }

    public void _showRewardRuby()
    {
        int n = stage;
        if (Config.maxLevel == n + 1) ScreenSound.playCatchedDiamond();
        setShown(nextButton, true);
        setShown(backButton, true);
        // Only the first stage in challenge mode points the player onward with the focus effect.
        if (n == 1 && Config.isChallengeMode() && focusEffect)
        {
            focusEffect!.SetActive(true);
            focusEffect.GetComponent<Animator>()?.SetTrigger("start_anim");
        }
    }

    public void _delaySetStar() => setStar(_numOfStar);

    /// <summary>
    /// Prepares the earned stars at zero size and schedules one _showStarIndex call for each. With
    /// a grade of 2, the first two are scheduled at 0 and 0.5 s and the third stays hidden.
    /// </summary>
    public void setStar(int numOfStar)
    {
        _starIndex = 0;
        for (int i = 0; i < stars.Count && i < 3; i++)
        {
            var star = stars[i];
            if (!star) continue;
            star.SetActive(false);
            if (i >= numOfStar) continue;
            star.SetActive(true);
            // Each star pops in when its sound plays.
            star.Transform.LocalScale = Vector3.Zero;
            Invoke(nameof(_showStarIndex), i * STAR_INTERVAL);
        }
    }

    /// <summary>
    /// The scheduled calls carry no index, so _starIndex tells which star is due and advances by
    /// one per call. Once it reaches the grade, further calls do nothing, not even play the sound.
    /// </summary>
    public void _showStarIndex()
    {
        if (_starIndex >= _numOfStar) return;
        if (_starIndex < stars.Count && stars[_starIndex])
        {
            var star = stars[_starIndex];
            star.SetActive(true);
            Tween.Scale(star, Vector3.One, 0.35f).SetEase(Ease.Spring);
        }
        _starIndex++;
        ScreenSound.playCatchedDiamond();
    }

    public void _hideAllStars()
    {
        foreach (var star in stars) setShown(star, false);
        foreach (var bg in starbgs) setShown(bg, false);
    }

    // ---- Rating prompt ----

    private void showRatingPrompt(int n)
    {
        // 0 turns off both ways of opening the prompt.
        int r = ratingSwitch();
        PassCount = Prefs.GetInt(KEY_PASS_COUNT, 0);
        EvaluateCount = Prefs.GetInt(KEY_EVALUATE_COUNT, 0);
        // Once this is set, every later win hides the panel, whatever the other counts say.
        if (Prefs.GetInt(KEY_OK_EVALUATE, 0) != 0)
        {
            setShown(Evaluate_Panel, false);
        }
        else if (Prefs.GetInt(KEY_IS_SHOW_EVALUATE, 0) == 1)
        {
            // Pass counts 0, 3, 6 and so on qualify, as long as fewer than two prompts have been
            // counted.
            if (PassCount % 3 == 0 && r != 0 && EvaluateCount <= 1)
            {
                setShown(Evaluate_Panel, true);
                countPrompt();
            }
            else setShown(Evaluate_Panel, false);
        }
        else if (n > 3 && r != 0 && EvaluateCount <= 1)
        {
            setShown(Evaluate_Panel, true);
            Prefs.SetInt(KEY_IS_SHOW_EVALUATE, 1);
            countPrompt();
        }
    }

    /// <summary>
    /// The count is stored as the panel opens, so a prompt the player ignores still uses up one of
    /// the two.
    /// </summary>
    private void countPrompt()
    {
        EvaluateCount++;
        Prefs.SetInt(KEY_EVALUATE_COUNT, EvaluateCount);
    }

    /// <summary>The remote switch "rrr" of the rating prompts; anything but an integer reads 0.</summary>
    internal static int ratingSwitch()
    {
        var bridge = OrinSDK.instance;
        var value = bridge ? bridge!.getJsonInfo("rrr") : "0";
        // No spaces or decimals are accepted, so "1.5" reads 0, as does a null value. "-1" parses,
        // and callers treat any value but 0 as on.
        return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    // ---- Results video ----

    public void _checkVideoReward()
    {
        if (!_videoOffered || !videoRewardButton) return;
        if (videoRewardButton!.GetComponent<Button>() is { } button) button.Interactable = RewardedVideo.ready();
    }

    public void ClickVideoReward()
    {
        ScreenSound.playTouch();
        // Nothing is paid on the click; the rubies are added in _videoWatched, handed over here as
        // the callback.
        RewardedVideo.play(this, REWARD_ID, _videoWatched);
    }

    private void _videoWatched()
    {
        setShown(AddmasonryAni, true);
        ScreenSound.playCatchedDiamond();

        // Counts on from the stored value. From 4 it becomes 5, all due marks light up, and the
        // bonus below resets the count before the ordinary reward is added.
        watchCount = Config.countPlus(Prefs.GetInt(KEY_WATCH_COUNT, 0), 1);
        Prefs.SetInt(KEY_WATCH_COUNT, watchCount);
        watch = watchCount;
        showMarks(watch);
        // With >= a stored count that is already past five still pays the bonus and resets.
        if (watch >= VIDEOS_PER_BONUS)
        {
            setShown(AddmasonryAni, true);
            if (AddmasonryAni && AddmasonryAni!.GetComponent<UIImage>() is { } picture) picture.Enabled = true;
            ViolentRubyBtn();
        }

        // Read by showWin, so the offer stays withdrawn when this stage is won again.
        Prefs.SetInt(stageKey("vi"), 1);
        Config.WatchVideocount += 1;
        withdrawVideoOffer();
        Config.addRuby(VIDEO_REWARD);
        updateRubyUI();
    }

    /// <summary>The bonus of every fifth results video: ten rubies, and the marks start again.</summary>
    public void ViolentRubyBtn()
    {
        // The fields and the stored count are cleared together; otherwise the next Start would
        // light the old marks again.
        watchCount = 0;
        watch = 0;
        Prefs.SetInt(KEY_WATCH_COUNT, 0);
        Config.addRuby(BONUS_REWARD);
        ScreenSound.playCatchedDiamond();
        updateRubyUI();
        foreach (var mark in watchlist) setShown(mark, false);
    }

    public void _showRewardVideoButton()
    {
        ScreenSound.playCatchedDiamond();
        if (videoRewardRubyTxt) videoRewardRubyTxt!.Text = "+" + _baseReward.ToString(CultureInfo.InvariantCulture);
        setShown(videoRewardButton, true);
    }

    /// <summary>
    /// Final for this panel: nothing in the class sets _videoOffered back to true. The button stays
    /// visible but grey and inactive.
    /// </summary>
    private void withdrawVideoOffer()
    {
        _videoOffered = false;
        if (!videoRewardButton) return;
        if (videoRewardButton!.GetComponent<Button>() is { } button) button.Interactable = false;
        if (videoRewardButton.GetComponent<UIImage>() is { } picture) picture.Color = Palette.GREY;
    }

    /// <summary>
    /// Sets every mark both ways, so 0 clears the row and a count beyond the list simply lights
    /// them all.
    /// </summary>
    private void showMarks(int shown)
    {
        for (int i = 0; i < watchlist.Count; i++) setShown(watchlist[i], i < shown);
    }

    // ---- Leaving ----

    public void ClickNext()
    {
        ScreenSound.playTouch();
        // Checked before the level is advanced, so a refused load leaves the player on the
        // finished stage.
        if (!Config.canLoad(ScreenNames.ITEM_SHOP_CHALLENGE)) return;
        Config.setCurrentLevel(stage + 1);
        Config.loadScene(ScreenNames.ITEM_SHOP_CHALLENGE);
    }

    public void ClickReplay()
    {
        ScreenSound.playTouch();
        // The current level is left alone, so the shop leads back into the same stage.
        Config.loadScene(ScreenNames.ITEM_SHOP_CHALLENGE);
    }

    public void ClickBack()
    {
        ScreenSound.playTouch();
        Config.loadScene(ScreenNames.STAGE_SELECT);
    }

    public void updateRubyUI()
    {
        if (totalRubyTxt) totalRubyTxt!.Text = Config.getRuby().ToString(CultureInfo.InvariantCulture);
    }

    // ---- Helpers ----

    private static int money() => GameManager.instance ? GameManager.instance!.getCurrentDollar() : 0;

    private static int secondsTaken()
    {
        var gm = GameManager.instance;
        // At least 1, so a win within the first second does not read as 0. With no game manager
        // the stage's full clock stands in.
        return gm ? Math.Max(1, gm!.getSecondsPlayed()) : timerVal();
    }

    private static int timerVal()
    {
        var settings = ChallengeSetting.instance;
        return settings ? settings!.timerVal : 0;
    }

    /// <summary>
    /// Skips a missing object, so a layout that leaves out some of the optional parts still shows
    /// the rest.
    /// </summary>
    private static void setShown(GameObject? obj, bool shown)
    {
        if (obj) obj!.SetActive(shown);
    }
}
