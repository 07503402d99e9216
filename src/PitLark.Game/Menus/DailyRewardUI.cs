using System.Globalization;
using System.Numerics;
using PitLark.Game.Localisation;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>One day's cell of the check-in calendar.</summary>
public class DailyRewardUI : Component
{
    /// <summary>Text-table key of a claimed day's label.</summary>
    public const string CLAIMED_TEXT = "checkin_claimed";

    public UIText? txtDay;
    public UIText? txtReward;
    public UIImage? imgBackground;
    public int day;
    public int reward;
    public bool isClaimed;
    public bool isAvailable;
    public Color availableColor = Color.White;
    public Color claimedColor = Color.White;
    /// <summary>The tick shown on a claimed day.</summary>
    public GameObject? claimedMark;

    private Color _restColor = Color.White;
    private bool _restKnown;

    public void Refresh()
    {
        if (imgBackground && !_restKnown)
        {
            _restColor = imgBackground!.Color;
            _restKnown = true;
        }
        if (txtDay)
        {
            txtDay!.Text = isClaimed
                ? Lang.textAnywhere(CLAIMED_TEXT)
                : string.Format(CultureInfo.InvariantCulture, Lang.textAnywhere("day_num"), day);
        }
        if (txtReward) txtReward!.Text = "x " + reward.ToString(CultureInfo.InvariantCulture);
        // A cell that is neither (a day still ahead, or one a restarted streak gave back) goes back to its plain look.
        if (imgBackground) imgBackground!.Color = isClaimed ? claimedColor : isAvailable ? availableColor : _restColor;
        Transform.LocalScale = isAvailable && !isClaimed ? new Vector3(1f, 1.1f, 1f) : Vector3.One;
        claimedMark?.SetActive(isClaimed);
    }
}
