using System.Numerics;
using PitLark.Game.Profile;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Net;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Game.Battle;

/// <summary>
/// A picture widget that shows an avatar value: "0" or empty is the default picture, one or two characters a
/// built-in picture "avatar/N", anything longer a picture's web address, downloaded when shown. The player's own
/// downloaded picture is kept for the rest of the run as <see cref="ProfileInfoUI.avatarSprite"/>.
/// </summary>
public class AvatarLoader : Component
{
    public const string PICTURE_PREFIX = "avatar/";
    public const string DEFAULT_PICTURE = "avatar/0";

    /// <summary>A web avatar larger than this, or slower than <see cref="DOWNLOAD_SECONDS"/>, is not shown.</summary>
    public const long MAX_DOWNLOAD_BYTES = 1 << 20;
    public const double DOWNLOAD_SECONDS = 10;

    public UIImage? avatarImg;

    private string _avatarURL = "0";
    private bool _isGameOwner;
    private int _showing;

    public string avatarURL => _avatarURL;
    public bool isGameOwner => _isGameOwner;

    public void setAvatarURL(string url, bool gameOwner)
    {
        url ??= "";
        _avatarURL = url;
        _isGameOwner = gameOwner;
        int call = ++_showing;

        if (url.Length == 0 || url == "0") showPicture(DEFAULT_PICTURE);
        else if (url.Length > 2)
        {
            if (gameOwner && ProfileInfoUI.avatarSprite is { } own)
            {
                showPicture(own.Name);
                return;
            }
            if (!Config.isConnectedInternet()) return;
            download(url, gameOwner, call);
        }
        else showPicture(PICTURE_PREFIX + url);
    }

    private void download(string url, bool gameOwner, int call)
    {
        if (!isWebAddress(url))
        {
            // Not a picture the game may fetch (a file, another scheme): the previous picture stays.
            Log.Warn($"Avatar: \"{url}\" is not an http or https address; not downloaded.");
            return;
        }
        Http.GetBytes(url, response =>
        {
            // The widget shows what its last call asked for; an older download that ends late is dropped.
            if (IsDestroyed || call != _showing) return;
            if (!response.IsSuccess) return;
            var sprite = Sprite.Create(response.Bytes, new Vector2(0.5f, 0.5f));
            if (sprite is null)
            {
                Log.Warn($"Avatar: the picture at {url} could not be decoded; the previous picture stays.");
                return;
            }
            showPicture(sprite.Name);
            if (gameOwner) ProfileInfoUI.avatarSprite = sprite;
        }, MAX_DOWNLOAD_BYTES, TimeSpan.FromSeconds(DOWNLOAD_SECONDS));
    }

    internal static bool isWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Shows a picture; one the game does not have empties the widget.</summary>
    private void showPicture(string picture)
    {
        if (!avatarImg) return;
        avatarImg!.Picture = PictureCatalog.Exists(picture) ? picture : null;
        // An emptied picture shows nothing rather than a plain rectangle.
        avatarImg.Enabled = avatarImg.Picture is not null;
    }
}
