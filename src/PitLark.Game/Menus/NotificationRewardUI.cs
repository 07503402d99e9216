/*
 * Fills a reward popup in Start: a counter kept in Prefs steps on, the amount is written and the
 * list item at the counter's index is revealed, so rewardValue must be set before Start runs.
 */
using System.Globalization;
using PitLark.Game.Audio;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Menus;

/// <summary>The reward notice: the last reward's amount, and the entry of its day counter.</summary>
public class NotificationRewardUI : Component
{
    public const string KEY_DAY = "day";

    public UIText? rewardedTxt;
    public static ref int rewardValue => ref RewardValueLocal.Ref;
    private static readonly EngineLocal<int> RewardValueLocal = new();
    public static ref string rewardType => ref RewardTypeLocal.Ref;
    private static readonly EngineLocal<string> RewardTypeLocal = new(() => "");
    public int Day;
    public List<GameObject> rewardListItems = new();

    public override void Start()
    {
        // Nothing stored reads as -1, so the first notice steps to 0, the index of the first item.
        Day = Config.countPlus(Prefs.GetInt(KEY_DAY, -1), 1);
        Prefs.SetInt(KEY_DAY, Day);
        if (rewardedTxt) rewardedTxt!.Text = "+" + rewardValue.ToString(CultureInfo.InvariantCulture);
        // A day beyond the list reveals no item, though the day is already stored.
        if (Day >= 0 && Day < rewardListItems.Count) rewardListItems[Day].SetActive(true);
    }

    public void ClickCloseMe()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
        GameObject.SetActive(false);
    }

}
