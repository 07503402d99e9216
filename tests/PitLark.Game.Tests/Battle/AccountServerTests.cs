/*
 * Plays the account panel against a real game server: registering, signing in and out, renaming,
 * and choosing between the device's and the server's copy of the profile. One server is started
 * for the whole class and its accounts outlive each test, while the host and its local data are
 * new every time. The helpers type and click as a player would and wait for the panel's answer.
 * Tests that compare the two copies first let the periodic save run and settle, then change the
 * device, so that the values show which copy won.
 */
using PitLark.Game.Battle;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Device;
using PitLark.Platform.Storage;
using PitLark.Server;

namespace PitLark.Game.Tests.Battle;

/// <summary>The real game server on loopback, embedded on a SQLite file, shared by the tests of one class.</summary>
public sealed class EmbeddedServer : IAsyncLifetime
{
    /// <summary>
    /// Holds the server's data; created on start and deleted after the server has stopped.
    /// </summary>
    private string _folder = "";

    /// <summary>
    /// Null until InitializeAsync has finished, so Address must not be read earlier. The test
    /// framework awaits that call before it runs the class's tests; a server made by hand has to
    /// await it itself.
    /// </summary>
    public RunningGameServer Server { get; private set; } = null!;
    public string Address => Server.BaseAddress.ToString();

    public async Task InitializeAsync()
    {
        _folder = Directory.CreateTempSubdirectory("pitlark-account-test").FullName;
        // Every test signs in from the one loopback address: the sign-in rate limit is not what they are about.
        Server = await GameServerHost.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = _folder,
            Configure = o =>
            {
                o.SignInPermitsPerWindow = 10_000;
                o.GhostWorker = false;
            },
        });
    }

    /// <summary>
    /// The server is stopped before its folder goes, since it works on files in there. A file that
    /// is still held raises an IOException, which is swallowed: a leftover temporary folder must
    /// not fail the tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>What a player does on the account panel, against the real game server.</summary>
public sealed class AccountServerTests(EmbeddedServer server) : AccountPanelFixture, IClassFixture<EmbeddedServer>
{
    /// <summary>
    /// Adds eight hexadecimal digits to the stem, "Kumpel" becoming a 14-character name. The tests
    /// share one server, so a fixed name used twice would be refused as taken.
    /// </summary>
    private static string uniqueName(string stem) => stem + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Leaves the player signed in if the name was free. Tab moves the focus from the name to the
    /// password field, so this path also covers keyboard navigation. A refused registration ends
    /// the same way, with the reason in the message.
    /// </summary>
    private void register(string name, string password)
    {
        type(AccountPanels.USERNAME_FIELD, name);
        host.PressKey(Key.Tab);
        host.TypeText(password);
        host.ClickWidget("RegisterButton");
        waitForAnswer();
        // The client saves the new account's profile at once; a player takes longer than that to go on.
        settle();
    }

    /// <summary>
    /// Submits with Enter from the password field and returns once the panel has its answer. It
    /// does not settle: after a successful sign-in the restore choice may be open, and the test
    /// decides what happens next.
    /// </summary>
    private void login(string name, string password)
    {
        type(AccountPanels.USERNAME_FIELD, name);
        type(AccountPanels.PASSWORD_FIELD, password);
        host.PressKey(Key.Enter);
        waitForAnswer();
    }

    /// <summary>
    /// Answers the confirmation with "Yes", which erases the profile on the device. Whatever a test
    /// expects to find again must have reached the server before this call.
    /// </summary>
    private void signOut()
    {
        host.ClickWidget("LogoutButton");
        host.ClickWidget(AccountPanels.LOGOUT_CONFIRM + "Yes");
    }

    [Fact]
    public void Play_online_gives_a_new_player_an_account_in_one_press_with_the_avatar_he_chose_before()
    {
        openPanel(server.Address);
        host.ClickWidget("AvatarButton");
        host.ClickWidget(AccountPanels.avatarButtonName(9));
        host.ClickWidget("PlayOnlineButton");
        waitForAnswer();
        Assert.True(AccountManager.isLogined);
        Assert.False(string.IsNullOrEmpty(UserData.user_id));
        Assert.Equal(UserData.username, profile.usernameTxt!.Text);
        // Who is signed in is said once, on the panel's own line.
        Assert.Equal("Signed in as " + UserData.username, panel.signedInTxt!.Text);
        Assert.Equal("", message);
        Assert.True(shown("LogoutButton"));
        Assert.False(shown(AccountPanels.RESTORE_PANEL));
        Assert.Equal("avatar/9", profile.avatarLoader!.avatarImg!.Picture);
        Assert.Equal("9", UserData.avatar_url);

        // The next save takes it to the server: a fresh take-over of the account brings it back.
        host.RunGameSeconds(AccountManager.AUTO_SAVE_EVERY_SECONDS + 1f);
        settle();
        Assert.False(Config.needUpdateAvatar);
        // The local value is overwritten on purpose: a 9 read afterwards can only have come from
        // the server.
        UserData.avatar_url = "0";
        AccountManager.instance!.restoreDataFromServer(true);
        settle();
        Assert.Equal("9", UserData.avatar_url);
    }

    [Fact]
    public void A_registered_player_signs_out_and_back_in_and_takes_his_progress_from_the_server()
    {
        string name = uniqueName("Kumpel"), password = "glück auf!";
        openPanel(server.Address);
        register(name, password);
        Assert.True(AccountManager.isLogined);
        Assert.Equal(name, profile.usernameTxt!.Text);

        // Another avatar, and an achievement: five stages cleared.
        host.ClickWidget("AvatarButton");
        host.ClickWidget(AccountPanels.avatarButtonName(12));
        Assert.Equal("avatar/12", profile.avatarLoader!.avatarImg!.Picture);
        settle();
        // The highest level counts the stage now open, so 6 means five cleared, just enough for
        // the first claim. It pays 5 rubies on top of the starting 50.
        Config.maxLevel = 6;
        host.ClickWidget("AchievementsButton");
        host.RunSeconds(0.2f);
        host.ClickWidget("ClaimButton1");
        Assert.Equal(55, Config.getRuby());
        host.ClickWidget("AchievementsClose");
        // The client's periodic save sends the changed profile.
        host.RunGameSeconds(AccountManager.AUTO_SAVE_EVERY_SECONDS + 1f);
        settle();

        signOut();
        Assert.False(AccountManager.isLogined);
        // Signing out puts the device back to its starting values, so the 55 rubies and level 6
        // seen after the next sign-in must come from the server.
        Assert.Equal((50, 1), (Config.getRuby(), Config.maxLevel));
        Assert.Equal("avatar/0", profile.avatarLoader!.avatarImg!.Picture);

        login(name, password);
        Assert.True(AccountManager.isLogined);
        Assert.Equal("avatar/12", profile.avatarLoader!.avatarImg!.Picture);
        Assert.True(shown(AccountPanels.RESTORE_PANEL));
        host.ClickWidget("UseServerButton");
        Assert.False(shown(AccountPanels.RESTORE_PANEL));
        Assert.Equal((55, 6), (Config.getRuby(), Config.maxLevel));
        Assert.Equal(0, Prefs.GetInt("LevelConet", 0));
    }

    [Fact]
    public async Task A_server_that_does_not_know_the_session_signs_the_account_out_and_keeps_the_profile()
    {
        string name = uniqueName("Steiger"), password = "lamp-oil";
        openPanel(server.Address);
        register(name, password);
        Config.maxLevel = 4;
        Config.setHighScore(4321);
        host.RunGameSeconds(AccountManager.AUTO_SAVE_EVERY_SECONDS + 1f);
        settle();
        // Set after the save, so the server's copy lacks it. The 77 marks the device's copy in the
        // checks below.
        Config.setRuby(77);
        var client = AccountManager.instance!;

        // The game is pointed at a server with none of this account's data.
        await using (var other = new EmbeddedServer())
        {
            await other.InitializeAsync();
            // An await may resume on another thread: the host's world is made current there again.
            host.Engine.MakeCurrent();
            // Only the client's address changes; it still holds the session of the first server,
            // which this one cannot know.
            client.apiURL = other.Address;
            var answers = new List<(bool ok, string message)>();
            client.onGetBattleInfo = (ok, text) => answers.Add((ok, text));
            client.sendBattleRequest();
            settle();
            Assert.Equal([(false, "Please sign in again.")], answers);
        }
        // Leaving the block awaits the second server's shutdown, so the thread may have changed
        // once more and the host is made current again before its state is read.
        host.Engine.MakeCurrent();
        Assert.False(AccountManager.isLogined);
        // Unlike a sign-out by the player, a rejected session clears only the sign-in: the token
        // is empty, but rubies, level and high score stay.
        Assert.Equal("", UserData.session_token);
        Assert.Equal((77, 4, 4321), (Config.getRuby(), Config.maxLevel, Config.getHighScore()));
        Assert.True(shown("PlayOnlineButton"));
        Assert.False(shown("LogoutButton"));
        // Signed out, the periodic save sends nothing.
        host.RunGameSeconds(AccountManager.AUTO_SAVE_EVERY_SECONDS + 1f);
        Assert.Equal(0, PitLark.Platform.Net.Http.PendingCount);

        // Back on the account's server, signing in offers the choice, and the device copy is kept.
        client.apiURL = server.Address;
        login(name, password);
        Assert.True(AccountManager.isLogined);
        Assert.True(shown(AccountPanels.RESTORE_PANEL));
        host.ClickWidget("UseLocalButton");
        settle();
        Assert.Equal((77, 4, 4321), (Config.getRuby(), Config.maxLevel, Config.getHighScore()));
    }

    [Fact]
    public void Keeping_the_device_copy_sends_it_over_the_server_copy()
    {
        string name = uniqueName("Hauer"), password = "pickaxe";
        openPanel(server.Address);
        register(name, password);
        // The server gets 12000 and the device later has 300. The lower score is the one kept,
        // which shows that the player's choice decides and not the better value.
        Config.setHighScore(12000);
        host.RunGameSeconds(AccountManager.AUTO_SAVE_EVERY_SECONDS + 1f);
        settle();
        signOut();

        Config.setHighScore(300);
        login(name, password);
        Assert.True(shown(AccountPanels.RESTORE_PANEL));
        // While the choice is open no automatic save overwrites either copy.
        Assert.False(Config.isShouldUpdate);
        host.ClickWidget("UseLocalButton");
        settle();
        Assert.Equal(300, Config.getHighScore());

        // Signing out erases the local 300, so finding it again after "UseServerButton" proves
        // that the device's copy had replaced the 12000 on the server. The settle above is needed
        // for that upload to arrive first.
        signOut();
        login(name, password);
        Assert.True(shown(AccountPanels.RESTORE_PANEL));
        host.ClickWidget("UseServerButton");
        Assert.Equal(300, Config.getHighScore());
    }

    [Fact]
    public void A_wrong_password_and_a_taken_name_are_told_in_the_players_language()
    {
        string name = uniqueName("Steiger");
        openPanel(server.Address);
        register(name, "right-one");
        signOut();

        login(name, "wrong-one");
        Assert.False(AccountManager.isLogined);
        Assert.Equal("Wrong user name or password.", message);

        // The name is tried with another password, so the refusal rests on the name alone, and the
        // player stays signed out.
        register(name, "another");
        Assert.False(AccountManager.isLogined);
        Assert.Equal("That user name is already taken.", message);

        // The same refusal in German.
        Prefs.SetString("lang_code", "de");
        // The screen is opened again after the language has been switched, so that the panel is
        // set up under the new language.
        host.Open(ScreenNames.ACCOUNT);
        host.Step();
        login(name, "wrong-again");
        Assert.Equal("Falscher Benutzername oder falsches Passwort.", message);
    }

    [Fact]
    public void Rename_shows_the_new_name_and_a_taken_one_is_refused()
    {
        string first = uniqueName("Erz"), second = uniqueName("Flöz");
        openPanel(server.Address);
        register(first, "secret1");
        signOut();
        register(second, "secret2");

        // A name of blanks is turned down by the panel itself, so a single frame is enough and
        // there is no answer to wait for.
        type(AccountPanels.RENAME_FIELD, "  ");
        host.ClickWidget("RenameButton");
        host.Step();
        Assert.Equal("Enter a new user name.", message);
        Assert.Equal(second, UserData.username);

        string renamed = uniqueName("Glück");
        type(AccountPanels.RENAME_FIELD, renamed);
        host.ClickWidget("RenameButton");
        waitForAnswer();
        Assert.Equal(renamed, UserData.username);
        Assert.Equal(renamed, profile.usernameTxt!.Text);
        Assert.Equal("Your name is now " + renamed, message);

        // The first account still owns this name. Enter in the field submits like the button does,
        // and the refusal leaves the name from the previous rename in place.
        type(AccountPanels.RENAME_FIELD, first);
        host.PressKey(Key.Enter);
        waitForAnswer();
        Assert.Equal("That user name is already taken.", message);
        Assert.Equal(renamed, UserData.username);
    }
}
