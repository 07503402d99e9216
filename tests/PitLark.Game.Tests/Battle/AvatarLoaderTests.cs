/*
 * Checks how an avatar widget turns a value into a picture: short values name built-in pictures,
 * longer ones are web addresses to download. The constructor limits the catalog to sixteen avatars
 * and gives the loopback server one path for each kind of answer. Tests call setAvatarURL, wait
 * with settle for the expected number of requests, and compare what the widget shows. The player's
 * own downloaded picture is shared through ProfileInfoUI.avatarSprite, so a second widget can show
 * it without another request.
 */
using System.Net;
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Platform.Device;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;
using PitLark.Tests.Shared;

namespace PitLark.Game.Tests.Battle;

/// <summary>Avatar widgets showing built-in pictures and pictures fetched from a real server on loopback.</summary>
public sealed class AvatarLoaderTests : IDisposable
{
    /// <summary>
    /// Two different pictures, so a test can tell which download is on show. The first is expected
    /// to decode to 3 by 2 pixels.
    /// </summary>
    internal static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAMAAAACCAYAAACddGYaAAAAEUlEQVR4nGM4MU3jPwwzIHMAw/sPHw6smbkAAAAASUVORK5CYII=");
    internal static readonly byte[] OtherPng = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAYAAACp8Z5+AAAAEklEQVR4nGM4MU3jPzJmIF0AAFl3KFEukgd0AAAAAElFTkSuQmCC");

    private readonly HeadlessHost _host = new();
    private readonly LoopbackServer _server = new();
    private readonly GameObject _canvas;

    public AvatarLoaderTests()
    {
        // Stands in for the real catalog with the names avatar/0 to avatar/15. A value such as 99
        // or x therefore has no picture.
        PictureCatalog.Contains = name => name.StartsWith("avatar/", StringComparison.Ordinal)
            && int.TryParse(name["avatar/".Length..], out var n) && n is >= 0 and < 16;
        // The broken file claims to be a PNG but holds HTML. The huge one starts with a valid
        // picture and goes past the download limit by that picture's length, so only its size can
        // rule it out. An unlisted path such as gone.png gets a 404.
        _server.Handler = (context, _) => context.Request.Url!.AbsolutePath switch
        {
            "/me.png" => LoopbackServer.Reply(context, 200, Png, "image/png"),
            "/other.png" => LoopbackServer.Reply(context, 200, OtherPng, "image/png"),
            "/broken.png" => LoopbackServer.Reply(context, 200, "<html>not a picture</html>"u8.ToArray(), "image/png"),
            "/huge.png" => LoopbackServer.Reply(context, 200, Png.Concat(new byte[AvatarLoader.MAX_DOWNLOAD_BYTES]).ToArray(), "image/png"),
            "/slow.png" => slow(context),
            _ => LoopbackServer.Reply(context, 404, "missing"),
        };
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<RectTransform>();
        _canvas.AddComponent<Canvas>();
    }

    private static async Task slow(HttpListenerContext context)
    {
        // The answer is held back in real time, long enough for the test to make a newer choice
        // first.
        await Task.Delay(400);
        await LoopbackServer.Reply(context, 200, OtherPng, "image/png");
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private AvatarLoader loader(string name = "Avatar")
    {
        var obj = new GameObject(name, _canvas);
        obj.AddComponent<RectTransform>();
        var l = obj.AddComponent<AvatarLoader>();
        l.avatarImg = obj.AddComponent<UIImage>();
        return l;
    }

    /// <summary>
    /// A disabled image counts as showing nothing, whatever picture name it still carries.
    /// </summary>
    private static string? shown(AvatarLoader l) => l.avatarImg!.Enabled ? l.avatarImg.Picture : null;

    /// <summary>
    /// Waits for both conditions: pending requests alone could be zero before the download has
    /// started, and the server's count alone is reached before the answer is back. The extra frame
    /// lets the widget take over the result.
    /// </summary>
    private void settle(int requests)
    {
        Assert.True(_host.WaitFor(() => _server.Requests.Count >= requests && PitLark.Platform.Net.Http.PendingCount == 0), "the download did not end");
        _host.Step();
    }

    [Theory]
    [InlineData("0", "avatar/0")]
    [InlineData("", "avatar/0")]
    [InlineData("7", "avatar/7")]
    [InlineData("12", "avatar/12")]
    [InlineData("99", null)]
    [InlineData("x", null)]
    public void Built_in_values_show_their_picture_and_a_missing_one_empties_it(string value, string? picture)
    {
        var l = loader();
        // Starts from a known picture, so a null afterwards means the widget was emptied and not
        // that it was never filled.
        l.setAvatarURL("3", false);
        l.setAvatarURL(value, false);
        Assert.Equal(picture, shown(l));
    }

    [Fact]
    public void Three_characters_or_more_are_a_web_address_and_only_http_and_https_are_fetched()
    {
        var l = loader();
        l.setAvatarURL("5", false);
        // "abc" is long enough to count as an address but has no scheme. Unlike a short unknown
        // value, a rejected address leaves the previous picture in place.
        foreach (var url in new[] { "abc", "file:///etc/passwd", "ftp://127.0.0.1/a.png", "javascript:alert(1)" })
        {
            l.setAvatarURL(url, false);
            _host.Step(3);
            Assert.Equal("avatar/5", shown(l));
        }
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void The_own_picture_is_downloaded_once_and_kept_even_when_the_address_changes()
    {
        var own = loader("Own");
        own.setAvatarURL(_server.BaseUrl + "me.png", gameOwner: true);
        settle(1);
        var sprite = ProfileInfoUI.avatarSprite;
        Assert.NotNull(sprite);
        Assert.Equal((3, 2), (sprite!.Width, sprite.Height));
        Assert.Equal(sprite.Name, shown(own));

        var battlePanel = loader("BattleAvatar");
        // The address differs, but for the owner the sprite already held is used again, so the
        // server's log stays at one request.
        battlePanel.setAvatarURL(_server.BaseUrl + "other.png", gameOwner: true);
        _host.Step(5);
        Assert.Equal(sprite.Name, shown(battlePanel));
        Assert.Single(_server.Requests);

        // Someone else's picture is fetched each time and never taken for the player's own.
        var opponent = loader("Opponent");
        opponent.setAvatarURL(_server.BaseUrl + "other.png", gameOwner: false);
        settle(2);
        Assert.NotEqual(sprite.Name, shown(opponent));
        Assert.Same(sprite, ProfileInfoUI.avatarSprite);
    }

    [Theory]
    [InlineData("broken.png")]
    [InlineData("huge.png")]
    [InlineData("gone.png")]
    public void A_download_that_fails_or_does_not_decode_keeps_the_previous_picture(string file)
    {
        var l = loader();
        // A built-in picture set for the owner does not fill the shared sprite, and neither does a
        // failed download, so it is still null at the end.
        l.setAvatarURL("9", true);
        l.setAvatarURL(_server.BaseUrl + file, true);
        settle(1);
        Assert.Equal("avatar/9", shown(l));
        Assert.Null(ProfileInfoUI.avatarSprite);
    }

    [Fact]
    public void Without_a_network_nothing_is_fetched_and_built_in_pictures_still_show()
    {
        DeviceInfo.InternetReachable = false;
        var l = loader();
        l.setAvatarURL("4", false);
        l.setAvatarURL(_server.BaseUrl + "me.png", false);
        _host.Step(5);
        Assert.Equal("avatar/4", shown(l));
        Assert.Empty(_server.Requests);
        // Built-in values need no connection, so the widget still follows a new choice after the
        // skipped download.
        l.setAvatarURL("11", false);
        Assert.Equal("avatar/11", shown(l));
    }

    [Fact]
    public void A_download_that_ends_after_a_newer_choice_does_not_replace_it()
    {
        var l = loader();
        l.setAvatarURL(_server.BaseUrl + "slow.png", false);
        l.setAvatarURL("3", false);
        // Waits until the slow answer has ended; checking earlier would pass even if the late
        // picture were about to overwrite the choice.
        settle(1);
        Assert.Equal("avatar/3", shown(l));
    }
}
