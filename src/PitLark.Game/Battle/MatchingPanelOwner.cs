using System.Globalization;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using PitLark.Protocol;

namespace PitLark.Game.Battle;

/// <summary>
/// The battle request shared by the mode choice, the dashboard and the result panel: the matching panel with
/// "auto_matching", its close button after 5 s, and on success the opponent's stage loaded in battle mode.
/// The owners differ in their sound, whether a signed-out player or a missing network stops them, and which
/// text a failure shows.
/// </summary>
public abstract class MatchingPanelOwner : Component
{
    public const float CLOSE_BUTTON_DELAY = 5f;

    public GameObject? matchingPanel;
    public UIText? infoTxt;
    public GameObject? closeButton;
    /// <summary>The turning mark shown while the server is being asked.</summary>
    public GameObject? waitingMark;

    protected OpponentInfo _opponent = OpponentInfo.Empty;

    /// <summary>The opponent the last successful request of this owner was given.</summary>
    public OpponentInfo opponent => _opponent;

    /// <summary>Whether a signed-out player or a missing network stops the request before it is sent.</summary>
    protected virtual bool checksBeforeSending => true;

    /// <summary>Whether a missing network is told on the matching panel opened for it.</summary>
    protected virtual bool showsPanelWithoutNetwork => true;

    protected abstract void playTouch();

    /// <summary>What a signed-out player is shown instead of a battle; nothing by default.</summary>
    protected virtual void openAccountPanel()
    {
    }

    /// <summary>The text a failed request leaves on the panel, given the client's message.</summary>
    protected virtual string failureText(string message) => AccountManager.text("network_error_please_check");

    /// <summary>Asks the game server for an opponent.</summary>
    protected void startBattleRequest()
    {
        if (checksBeforeSending)
        {
            if (!AccountManager.isLogined)
            {
                openAccountPanel();
                return;
            }
            if (!Config.isConnectedInternet())
            {
                if (showsPanelWithoutNetwork) setShown(matchingPanel, true);
                setText(infoTxt, AccountManager.text("netowrk_not_found"));
                setShown(waitingMark, false);
                CancelInvoke(nameof(_showCloseButton));
                setShown(closeButton, true);
                return;
            }
        }
        playTouch();
        setShown(matchingPanel, true);
        setText(infoTxt, AccountManager.text("auto_matching"));
        setShown(waitingMark, true);
        setShown(closeButton, false);
        CancelInvoke(nameof(_showCloseButton));
        Invoke(nameof(_showCloseButton), CLOSE_BUTTON_DELAY);
        var account = AccountManager.instance;
        if (!account)
        {
            onBattleCallBack(false, AccountManager.unreadableReplyText());
            return;
        }
        account!.onGetBattleInfo = onBattleCallBack;
        account.sendBattleRequest();
    }

    public void _showCloseButton() => setShown(closeButton, true);

    public void onBattleCallBack(bool isSuccess, string message)
    {
        // The client's reply may arrive after this owner's screen is gone.
        if (IsDestroyed) return;
        if (!isSuccess)
        {
            if (checksBeforeSending && !AccountManager.isLogined)
            {
                // The server no longer knows the account's session: the player is asked to sign in again.
                CancelInvoke(nameof(_showCloseButton));
                setShown(matchingPanel, false);
                openAccountPanel();
                return;
            }
            CancelInvoke(nameof(_showCloseButton));
            setShown(closeButton, true);
            setShown(waitingMark, false);
            setText(infoTxt, failureText(message));
            return;
        }
        _opponent = AccountManager.instance ? AccountManager.instance!.getOpponentInfo() : OpponentInfo.Empty;
        // The client refuses an opponent whose stage the game does not have, so this always reads.
        if (!int.TryParse(_opponent.chall_index, NumberStyles.None, CultureInfo.InvariantCulture, out int stage))
        {
            onBattleCallBack(false, AccountManager.unreadableReplyText());
            return;
        }
        setText(infoTxt, _opponent.username);
        Config.setBattleMode();
        Config.setCurrentLevel(stage);
        Config.loadCurrentLevel();
    }

    /// <summary>Hides the matching panel; the request goes on, and an opponent that arrives later still starts the battle.</summary>
    public void ClickCloseMatching()
    {
        playTouch();
        setShown(matchingPanel, false);
        onMatchingClosed();
    }

    protected virtual void onMatchingClosed()
    {
    }

    protected static void setText(UIText? text, string value)
    {
        if (text) text!.Text = value;
    }

    protected static void setShown(GameObject? obj, bool shown)
    {
        if (obj) obj!.SetActive(shown);
    }
}
