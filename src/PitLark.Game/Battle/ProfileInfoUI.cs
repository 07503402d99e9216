using System.Globalization;
using System.Numerics;
using PitLark.Game.PlayScreen;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Battle;

/// <summary>
/// The profile block: the player's avatar, name, experience bar and level. One per screen; the game-server
/// client refreshes it after sign-in, sign-out and rename.
/// </summary>
public class ProfileInfoUI : Component
{
    public static ref ProfileInfoUI? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<ProfileInfoUI?> InstanceLocal = new();

    /// <summary>The player's own downloaded avatar, kept for the rest of the run once it has been fetched.</summary>
    public static ref Sprite? avatarSprite => ref AvatarSpriteLocal.Ref;
    private static readonly EngineLocal<Sprite?> AvatarSpriteLocal = new();

    public AvatarLoader? avatarLoader;
    /// <summary>A bar whose horizontal scale is the progress to the next level (its pivot on its left edge).</summary>
    public UIImage? expLine;
    public UIText? usernameTxt;
    public UIText? expTxt;
    public UIText? levelTxt;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public override void Start() => updateUI();

    public void updateUI()
    {
        showPlayer(avatarLoader, usernameTxt);

        int e = Config.exp;
        int n = Config.calculateNextLevel();
        if (expLine) expLine!.Transform.LocalScale = new Vector3(n > 0 ? (float)e / n : 0f, 1f, 1f);
        if (expTxt) expTxt!.Text = e.ToString(CultureInfo.InvariantCulture) + "/" + n.ToString(CultureInfo.InvariantCulture);
        if (levelTxt)
            levelTxt!.Text = PlayServices.getText("level_x").Replace("{0}", Config.levelExp.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>
    /// The player's avatar and name: signed in, the account's own avatar; signed out, the stored avatar value
    /// (not the player's own picture) and the guest text.
    /// </summary>
    public static void showPlayer(AvatarLoader? avatar, UIText? name)
    {
        var client = AccountManager.instance;
        if (avatar)
        {
            if (AccountManager.isLogined && client) avatar!.setAvatarURL(client!.getAvatarURL(), true);
            else avatar!.setAvatarURL(Config.getUserAvatarURL(), false);
        }
        if (name) name!.Text = client ? client!.getUsername() : PlayServices.getText("guest");
    }

    /// <summary>Shows the signed-in account's avatar again (the default picture when signed out).</summary>
    public void reloadAvatar()
    {
        var client = AccountManager.instance;
        if (avatarLoader) avatarLoader!.setAvatarURL(client ? client!.getAvatarURL() : "0", true);
    }
}
