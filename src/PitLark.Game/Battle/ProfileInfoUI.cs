using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Battle;

/// <summary>
/// The profile block: the player's avatar, name, experience bar and level. One per screen.
/// </summary>
public partial class ProfileInfoUI : Component
{
    public static ProfileInfoUI? instance;

    /// <summary>The player's own downloaded avatar, kept for the rest of the run once it has been fetched.</summary>
    public static Sprite? avatarSprite;

    public AvatarLoader? avatarLoader;
    public UIImage? expLine;
    public UIText? usernameTxt;
    public UIText? expTxt;
    public UIText? levelTxt;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);
}
