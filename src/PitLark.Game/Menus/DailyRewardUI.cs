using System.Globalization;
using System.Numerics;
using PitLark.Game.Localisation;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Menus;

/// <summary>One day's cell of the check-in calendar.</summary>
public class DailyRewardUI : Component
{
    /// <summary>The mark on a claimed day; the check-in's own wording, not translated.</summary>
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
            var format = Lang.instance ? Lang.instance!.getText("day_num") : "{0}";
            txtDay!.Text = string.Format(CultureInfo.InvariantCulture, format, day);
        }
        if (txtReward) txtReward!.Text = "x " + reward.ToString(CultureInfo.InvariantCulture);
        // A cell that is neither (a day still ahead, or one a restarted streak gave back) goes back to its plain look.
        if (imgBackground) imgBackground!.Color = isClaimed ? claimedColor : isAvailable ? availableColor : _restColor;
        Transform.LocalScale = isAvailable && !isClaimed ? new Vector3(1f, 1.1f, 1f) : Vector3.One;
        if (isClaimed && txtDay) txtDay!.Text = Localisation.Lang.instance ? Localisation.Lang.instance!.getText(CLAIMED_TEXT) : CLAIMED_TEXT;
        claimedMark?.SetActive(isClaimed);
    }
}
