using PitLark.Game.Localisation;
using PitLark.Platform.Net;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Battle;

/// <summary>
/// Keeps a text showing whether the game server answers, in the player's language: green "Online" while its last
/// reply came from it, red "Offline" when it did not, before any reply, and while online play has not started it.
/// The text changes with every reply and with the language.
/// </summary>
public sealed class ServerStatusText : Component
{
    public const string ONLINE_KEY = "server_online";
    public const string OFFLINE_KEY = "server_offline";
    public static readonly Color ONLINE_COLOR = new(0f, 1f, 0f, 1f);
    public static readonly Color OFFLINE_COLOR = new(1f, 0f, 0f, 1f);

    public UIText? statusTxt;
    private Lang? _lang;

    public override void Start()
    {
        GameServerStatus.Changed += refresh;
        _lang = Lang.instance;
        if (_lang) _lang!.languageChanged += refresh;
        refresh();
    }

    public override void OnDestroy()
    {
        GameServerStatus.Changed -= refresh;
        if (_lang != null) _lang.languageChanged -= refresh;
        _lang = null;
    }

    public void refresh()
    {
        if (!statusTxt || IsDestroyed) return;
        bool online = GameServerStatus.IsOnline;
        statusTxt!.Text = AccountManager.text(online ? ONLINE_KEY : OFFLINE_KEY);
        statusTxt.Color = online ? ONLINE_COLOR : OFFLINE_COLOR;
    }
}
