/*
 * Fills its widgets once, in Start, from the local battle list, so a later change to that list
 * does not reach a box already started.
 */
using System.Globalization;
using PitLark.Game.Audio;
using PitLark.Platform.Objects;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Game.Battle;

/// <summary>One recent battle on the dashboard: the opponent's face and name, won or lost, and the cups it moved.</summary>
public class BattleBox : Component
{
    /// <summary>The place of the local battle list this box shows; 0 is the newest battle.</summary>
    public int boxIndex;
    public Color winColor = Color.Green;
    public Color loseColor = Color.Red;
    public AvatarLoader? opponentAvatar;
    public UIText? opponentUsernameTxt;
    public UIText? battleStatusTxt;
    public UIText? cupsTxt;

    private BattleItem? _battleItem;

    public BattleItem? battleItem => _battleItem;

    public override void Start()
    {
        _battleItem = BattleList.getBattle(boxIndex);
        if (_battleItem == null)
        {
            // With no battle at this place the box hides itself, and the return keeps the lines
            // below from reading a null item.
            GameObject.SetActive(false);
            return;
        }
        // False keeps the opponent's picture apart from the player's own cached one, which is then
        // neither shown here nor overwritten.
        if (opponentAvatar) opponentAvatar!.setAvatarURL(_battleItem.avatar_url, false);
        if (opponentUsernameTxt) opponentUsernameTxt!.Text = _battleItem.username;
        var colour = _battleItem.isWin ? winColor : loseColor;
        string cups = _battleItem.rewardCups.ToString(CultureInfo.InvariantCulture);
        if (battleStatusTxt)
        {
            battleStatusTxt!.Color = colour;
            battleStatusTxt.Text = AccountManager.text(_battleItem.isWin ? "you_won" : "you_lost");
        }
        if (cupsTxt)
        {
            cupsTxt!.Color = colour;
            // Only a win gets a sign added: 12 shows as "+12", while a loss shows its number as
            // stored, so -8 stays "-8".
            cupsTxt.Text = _battleItem.isWin ? "+" + cups : cups;
        }
    }

    public void ClickMe()
    {
        if (GUISound.instance) GUISound.instance!.playTouch();
        if (!opponentAvatar) return;
        var face = opponentAvatar!.GameObject;
        // Drops a bounce still running, so quick presses do not leave several tweens pulling on
        // the scale.
        Tween.CancelAll(face);
        Tween.Scale(face, 0.2f, 0.1f);
        // The delay equals the shrink's 0.1 seconds, so growth back to full size starts as the
        // shrink ends.
        Tween.Scale(face, 1f, 0.2f).SetDelay(0.1f);
    }
}
