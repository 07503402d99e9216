/*
 * Builds the account panel's widget tree in code and wires it to the components that run it. build
 * makes the modal, then helpers fill it group by group, storing widgets in AccountPanel's fields
 * and passing its click methods to the buttons. Sub-panels hang on the modal's root, each with its
 * own component except the sign-out question, which AccountPanel handles itself. Texts that depend
 * on the language are built empty and paired with a key in the Lang component, which therefore has
 * to exist before build is called. buildScreen wraps the same panel in a canvas of its own.
 */
using System.Globalization;
using System.Numerics;
using PitLark.Game.Battle;
using PitLark.Game.Localisation;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Screens;
using PitLark.Platform.UI;
using static PitLark.Game.Screens.Ui;

namespace PitLark.Game.Screens;

/// <summary>
/// The account panel and its sub-panels (avatar choice, server-or-device choice, achievements, sign-out question),
/// built onto any screen's canvas; hidden until <see cref="AccountPanel.show"/>. The "Account" screen holds just
/// this panel, open.
/// </summary>
public static class AccountPanels
{
    public const string PANEL = "AccountPanel";
    public const string USERNAME_FIELD = "UsernameField";
    public const string PASSWORD_FIELD = "PasswordField";
    public const string RENAME_FIELD = "RenameField";
    public const string MESSAGE = "AccountMessage";
    public const string AVATAR_PANEL = "AccountAvatarUI";
    public const string RESTORE_PANEL = "AccountRestoreUI";
    public const string ACHIEVEMENTS_PANEL = "AccountGUI";
    public const string LOGOUT_CONFIRM = "LogoutConfirm";

    /// <summary>The name of the avatar choice's button for built-in picture <paramref name="index"/>.</summary>
    public static string avatarButtonName(int index) => "Avatar" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Hands over the builder without running it: no widget exists until the screen manager calls
    /// buildScreen for this name.
    /// </summary>
    public static void Register() => ScreenManager.Register(ScreenNames.ACCOUNT, buildScreen);

    /// <summary>A screen of its own for the panel: open at once; closing it goes to the title screen when there is one.</summary>
    private static void buildScreen()
    {
        // Lang comes first because build appends widgets and keys to its lists while it makes
        // them.
        var lang = new GameObject("Lang").AddComponent<Lang>();
        soundPlayer();
        var root = canvas("AccountCanvas");
        backdrop("Background", root, "bg/menu").PreserveAspect = false;
        var panel = build(root, lang);
        panel.GameObject.SetActive(true);
        // Without a registered title screen there is nowhere to go, and closing would leave an
        // empty canvas, so the panel opens again instead.
        panel.onClosed = () =>
        {
            if (ScreenManager.IsRegistered(ScreenNames.TITLE)) ScreenManager.Load(ScreenNames.TITLE);
            else panel.show();
        };
        // Built last: later children are drawn over earlier ones, so the overlay covers the panel
        // while it is shown.
        loadingOverlay(root);
    }

    /// <summary>Builds the hidden panel on <paramref name="parent"/>; its texts follow <paramref name="lang"/>'s language.</summary>
    public static AccountPanel build(GameObject parent, Lang lang)
    {
        // root is the whole modal and carries the AccountPanel component; window is the visible
        // box inside it. Ordinary content goes on window, while the sub-panels go on root so that
        // they are not laid out within the box.
        var (root, window) = modal(PANEL, parent, new Vector2(1000f, 620f));
        var panel = root.AddComponent<AccountPanel>();
        said(lang, text("AccountTitle", window, Top, new Vector2(0f, -48f), new Vector2(600f, 64f), "", 42f, color: Ink), "account");
        panel.closeButton = button("AccountClose", window, TopRight, new Vector2(-44f, -44f), new Vector2(72f, 72f), "ui/close", panel.ClickCloseMe).GameObject;

        profileBlock(window, panel, lang);
        signedOutGroup(window, panel, lang);
        signedInGroup(window, panel, lang);
        // Given no language key, unlike the title: this text stays empty until code writes a
        // message into it. A key here would let the language component write over that message.
        panel.messageTxt = text(MESSAGE, window, Bottom, new Vector2(0f, 52f), new Vector2(900f, 70f), "", 26f, color: Ink);

        // These four are made after the window's content, so an open one is drawn over it. As
        // children of root they also disappear when the account panel is hidden.
        panel.avatarUI = avatarPanel(root, lang);
        panel.achievementsUI = achievementsPanel(root, lang);
        panel.restoreUI = restorePanel(root, lang);
        panel.logoutConfirm = logoutConfirm(root, panel, lang);
        return panel;
    }

    /// <summary>
    /// Fills the left column: the avatar button, name, level, experience bar and achievements
    /// button. The widgets that show player data go to a ProfileInfoUI on the block, while the two
    /// presses go to the account panel, since it holds the sub-panels they concern.
    /// </summary>
    private static void profileBlock(GameObject window, AccountPanel panel, Lang lang)
    {
        var block = node("ProfileInfo", window, Left, new Vector2(220f, 30f), new Vector2(340f, 420f));
        var profile = block.AddComponent<ProfileInfoUI>();

        var frame = button("AvatarButton", block, Top, new Vector2(0f, -95f), new Vector2(170f, 170f), "ui/panel_dark", panel.ClickAvatars);
        var avatar = image("AvatarPicture", frame.GameObject, Middle, Vector2.Zero, new Vector2(150f, 150f), "avatar/0");
        // The loader sits on the same object as the picture it fills and has to be told so through
        // avatarImg; the profile then reaches the picture through the loader only.
        var loader = avatar.AddComponent<AvatarLoader>();
        loader.avatarImg = avatar;
        profile.avatarLoader = loader;

        profile.usernameTxt = text("UsernameText", block, Middle, new Vector2(0f, -20f), new Vector2(330f, 50f), "", 32f, color: Ink);
        profile.levelTxt = text("LevelText", block, Middle, new Vector2(0f, -66f), new Vector2(330f, 40f), "", 28f, color: Ink);
        var bar = image("ExpBar", block, Middle, new Vector2(0f, -108f), new Vector2(300f, 30f), "ui/bar_bg");
        bar.PreserveAspect = false;
        var fill = image("ExpLine", bar.GameObject, Left, new Vector2(150f, 0f), new Vector2(296f, 24f), "ui/bar_fill");
        fill.PreserveAspect = false;
        // Moving the pivot to the left edge keeps that end still when the width changes, so the
        // bar grows to the right. The position has to follow the pivot: a 296 wide fill centred at
        // 150 starts at 150 - 148 = 2, hence the x of 2 below, which leaves a margin of 2 at both
        // ends of the 300 wide bar.
        fill.Rect.Pivot = new Vector2(0f, 0.5f);
        fill.Rect.AnchoredPosition = new Vector2(2f, 0f);
        profile.expLine = fill;
        // Added to the bar after the fill, so the figures stay readable on top of it.
        profile.expTxt = text("ExpText", bar.GameObject, Middle, Vector2.Zero, new Vector2(290f, 28f), "", 20f);

        keyedButton(lang, "AchievementsButton", block, Bottom, new Vector2(0f, 30f), new Vector2(280f, 74f), "ui/button_orange", "achievements", panel.ClickAchievements, 28f);
    }

    /// <summary>
    /// Builds the ways in for a player without a session. The group takes the same rectangle as the
    /// signed-in group, so the two must not be active together; this one is left active and the
    /// other is built hidden.
    /// </summary>
    private static void signedOutGroup(GameObject window, AccountPanel panel, Lang lang)
    {
        var group = node("SignedOut", window, Right, new Vector2(-300f, 20f), new Vector2(560f, 440f));
        panel.signedOutGroup = group;

        var online = keyedButton(lang, "PlayOnlineButton", group, Top, new Vector2(0f, -45f), new Vector2(420f, 84f), "ui/button_green", "play_online", panel.ClickPlayOnline, 34f);
        // The list gives the panel one handle on the buttons put in it: this one, login and
        // register here, rename and logout in the signed-in group. A button that should be treated
        // like them has to be added as well, since nothing collects it automatically.
        panel.requestButtons.Add(online);

        said(lang, text("UsernameLabel", group, Top, new Vector2(-190f, -140f), new Vector2(170f, 50f), "", 26f, TextAlign.Right, Ink), "username_dot");
        // Label and field share a height and sit side by side: the label ends at -190 + 85 = -105
        // and the 360 wide field starts at 90 - 180 = -90. A wider field would run into the label
        // unless it is moved too.
        panel.usernameField = field(USERNAME_FIELD, group, new Vector2(90f, -140f), AccountPanel.NAME_LIMIT, password: false);
        said(lang, text("PasswordLabel", group, Top, new Vector2(-190f, -215f), new Vector2(170f, 50f), "", 26f, TextAlign.Right, Ink), "password_dot");
        panel.passwordField = field(PASSWORD_FIELD, group, new Vector2(90f, -215f), AccountPanel.PASSWORD_LIMIT, password: true);
        // The two fields name each other, so stepping through Next goes round between them instead
        // of ending at the password.
        panel.usernameField.Next = panel.passwordField;
        panel.passwordField.Next = panel.usernameField;
        // Submitting the password does what the login button does, while submitting the name only
        // moves the focus on to the password, so a half-filled form is not sent from there. The
        // submitted text is ignored because ClickLogin takes no argument.
        panel.passwordField.OnSubmit.AddListener(_ => panel.ClickLogin());
        panel.usernameField.OnSubmit.AddListener(_ => panel.passwordField.Focus());

        var login = keyedButton(lang, "LoginButton", group, Top, new Vector2(-120f, -310f), new Vector2(220f, 76f), "ui/button_blue", "login", panel.ClickLogin, 30f);
        var register = keyedButton(lang, "RegisterButton", group, Top, new Vector2(120f, -310f), new Vector2(220f, 76f), "ui/button_orange", "register", panel.ClickRegister, 30f);
        panel.requestButtons.Add(login);
        panel.requestButtons.Add(register);
        // How the three ways in differ, under them.
        var hint = said(lang, text("AccountChoicesHint", group, Top, new Vector2(0f, -398f), new Vector2(540f, 84f), "", 20f, color: Ink),
            "account_choices_hint");
        // said returns the widget it was given, which is why the outline can be taken off here
        // after the key was registered.
        hint.Outline = null;
    }

    /// <summary>
    /// Builds the signed-in side: a status line, renaming and sign-out. SignedInText has no
    /// language key, so its content has to come from the panel.
    /// </summary>
    private static void signedInGroup(GameObject window, AccountPanel panel, Lang lang)
    {
        var group = node("SignedIn", window, Right, new Vector2(-300f, 20f), new Vector2(560f, 440f));
        panel.signedInGroup = group;
        panel.signedInTxt = text("SignedInText", group, Top, new Vector2(0f, -45f), new Vector2(540f, 60f), "", 30f, color: Ink);

        // Narrower than the default so that the button fits beside it: the field ends at -60 + 160
        // = 100 and the button starts at 190 - 85 = 105. With the default 360 the field would end
        // at 120, under the button.
        panel.renameField = field(RENAME_FIELD, group, new Vector2(-60f, -140f), AccountPanel.NAME_LIMIT, password: false, width: 320f);
        panel.renameField.OnSubmit.AddListener(_ => panel.ClickRename());
        var rename = keyedButton(lang, "RenameButton", group, Top, new Vector2(190f, -140f), new Vector2(170f, 66f), "ui/button_blue", "rename", panel.ClickRename, 26f);
        panel.requestButtons.Add(rename);

        var logout = keyedButton(lang, "LogoutButton", group, Top, new Vector2(0f, -310f), new Vector2(260f, 76f), "ui/button_red", "logout", panel.ClickLogout, 30f);
        panel.requestButtons.Add(logout);
        // Hidden from the start because the signed-out group occupies the same place; whoever
        // shows one group has to hide the other.
        group.SetActive(false);
    }

    /// <summary>A one-line text field on a dark frame; the placeholder-free text sits left in cream.</summary>
    private static InputField field(string name, GameObject parent, Vector2 position, int limit, bool password, float width = 360f)
    {
        // The frame, not the text inside it, takes the press, so the whole dark box can be clicked
        // to start typing.
        var frame = image(name, parent, Top, position, new Vector2(width, 60f), "ui/panel_dark", raycast: true);
        var input = frame.AddComponent<InputField>();
        input.CharacterLimit = limit;
        input.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        var t = fill(name + "Text", frame.GameObject, 18f, 6f, 18f, 6f).AddComponent<UIText>();
        t.FontSize = 28f;
        t.Alignment = TextAlign.Left;
        t.Color = Cream;
        // Without wrapping or shrinking, a long entry stays on one line at the same letter size,
        // however much of the character limit is used.
        t.Wrap = false;
        t.AutoShrink = false;
        t.Outline = null;
        // The input field has no text widget of its own; until this is set it has nothing in which
        // to show what is typed.
        input.TextComponent = t;
        return input;
    }

    private static AccountAvatarUI avatarPanel(GameObject root, Lang lang)
    {
        var (panel, window) = modal(AVATAR_PANEL, root, new Vector2(640f, 660f));
        var choice = panel.AddComponent<AccountAvatarUI>();
        said(lang, text("AvatarTitle", window, Top, new Vector2(0f, -44f), new Vector2(480f, 56f), "", 36f, color: Ink), "choose_avatar");
        button("AvatarClose", window, TopRight, new Vector2(-40f, -40f), new Vector2(64f, 64f), "ui/close", choice.ClickCloseMe);
        for (int i = 0; i < AccountAvatarUI.AVATAR_COUNT; i++)
        {
            // A for loop has one variable for all its rounds, so a handler that captured i would
            // see its final value, AVATAR_COUNT, when pressed. The copy gives each button its own
            // number.
            int index = i;
            // Lays the buttons out four to a row, 130 apart across and 122 down. Index 5 is column
            // 1 of row 1: x = -195 + 130 = -65 and y = 120 - 122 = -2.
            var at = new Vector2(-195f + (i % 4) * 130f, 120f - (i / 4) * 122f);
            var b = button(avatarButtonName(i), window, Middle, at, new Vector2(112f, 112f), "ui/panel", () => choice.ClickAvatar(index));
            image("Picture", b.GameObject, Middle, Vector2.Zero, new Vector2(96f, 96f), AvatarLoader.PICTURE_PREFIX + index.ToString(CultureInfo.InvariantCulture));
            var mark = image("CurrentMark", b.GameObject, BottomRight, new Vector2(-14f, 14f), new Vector2(40f, 40f), "ui/check").GameObject;
            mark.SetActive(false);
            // Marks are added in picture order, so the place in currentMarks is the picture's
            // index. Skipping or reordering a button would put the tick on the wrong avatar.
            choice.currentMarks.Add(mark);
        }
        return choice;
    }

    /// <summary>
    /// Asks which data to keep. Unlike the avatar and achievements panels it is given no close
    /// button, so the player is led to one of the two answers, each of which goes to the
    /// AccountRestoreUI on the panel.
    /// </summary>
    private static AccountRestoreUI restorePanel(GameObject root, Lang lang)
    {
        var (panel, window) = modal(RESTORE_PANEL, root, new Vector2(720f, 420f));
        var restore = panel.AddComponent<AccountRestoreUI>();
        said(lang, text("RestoreQuestion", window, Middle, new Vector2(0f, 70f), new Vector2(640f, 170f), "", 30f, color: Ink), "restore_choice");
        keyedButton(lang, "UseServerButton", window, Bottom, new Vector2(-165f, 80f), new Vector2(300f, 84f), "ui/button_green", "use_server_data", restore.ClickUseServer, 28f);
        keyedButton(lang, "UseLocalButton", window, Bottom, new Vector2(165f, 80f), new Vector2(300f, 84f), "ui/button_blue", "use_current_data", restore.ClickUserLocal, 28f);
        return restore;
    }

    private static AccountGUI achievementsPanel(GameObject root, Lang lang)
    {
        var (panel, window) = modal(ACHIEVEMENTS_PANEL, root, new Vector2(860f, 600f));
        var gui = panel.AddComponent<AccountGUI>();
        said(lang, text("AchievementsTitle", window, Top, new Vector2(0f, -46f), new Vector2(600f, 60f), "", 40f, color: Ink), "achievements");
        button("AchievementsClose", window, TopRight, new Vector2(-42f, -42f), new Vector2(68f, 68f), "ui/close", gui.ClickCloseMe);

        (UIText progress, UIText step, Button claim) row(int n, string icon, string titleKey, Action claim)
        {
            // Converts the row number, counted from 1, into a height: rows are 108 apart, so n = 1
            // gives 150 and n = 4 gives 150 - 324 = -174. The strip is placed 20 lower; being 96
            // high, it leaves 12 between neighbours.
            float y = 150f - (n - 1) * 108f;
            var line = image("Achievement" + n.ToString(CultureInfo.InvariantCulture), window, Middle, new Vector2(0f, y - 20f), new Vector2(760f, 96f), "ui/panel_dark");
            image("Icon", line.GameObject, Left, new Vector2(56f, 0f), new Vector2(70f, 70f), icon);
            said(lang, text("Title", line.GameObject, Left, new Vector2(250f, 16f), new Vector2(280f, 40f), "", 26f, TextAlign.Left, Cream), titleKey);
            var progress = text("achievement" + n.ToString(CultureInfo.InvariantCulture), line.GameObject, Left, new Vector2(250f, -20f), new Vector2(280f, 36f), "", 24f, TextAlign.Left, Gold);
            var badge = image("StepBadge", line.GameObject, Right, new Vector2(-250f, 0f), new Vector2(70f, 70f), "ui/medal_1");
            var step = text("achievement" + n.ToString(CultureInfo.InvariantCulture) + "Leve", badge.GameObject, Middle, new Vector2(0f, -4f), new Vector2(60f, 40f), "", 26f);
            // The label is a sign and a number, the same in any language, so it is not registered
            // with lang and the returned label is dropped. The amount comes from
            // AccountGUI.CLAIM_RUBIES, which keeps it equal to the amount on the large ruby below.
            var (b, _) = labelled("ClaimButton" + n.ToString(CultureInfo.InvariantCulture), line.GameObject, Right, new Vector2(-100f, 0f), new Vector2(170f, 70f),
                "ui/button_green", "+" + AccountGUI.CLAIM_RUBIES.ToString(CultureInfo.InvariantCulture), claim, 28f);
            image("Ruby", b.GameObject, Right, new Vector2(-30f, 0f), new Vector2(40f, 40f), "ui/ruby");
            return (progress, step, b);
        }

        (gui.achievement1, gui.achievement1Leve, gui.LevelConetsBtn) = row(1, "ui/stage_open", "achievement_stages", gui.ClickChallengeModle);
        (gui.achievement2, gui.achievement2Leve, gui.StarNumsBtn) = row(2, "ui/star", "achievement_stars", gui.ClickChallengeStar);
        (gui.achievement3, gui.achievement3Leve, gui.ClassicGradesBtn) = row(3, "ui/trophy", "achievement_classic", gui.ClickClassic);
        (gui.achievement4, gui.achievement4Leve, gui.SeeVideoCountsBtn) = row(4, "ui/video", "achievement_videos", gui.ClickSeeVideo);

        // Made after the rows so that the ruby appears in front of them. It is hidden until the
        // component shows it, and gui holds both the object, to switch it on and off, and its
        // animator.
        var mark = image("Addmasonry", window, Middle, new Vector2(0f, 0f), new Vector2(160f, 160f), "ui/ruby");
        text("AddmasonryText", mark.GameObject, Bottom, new Vector2(0f, -10f), new Vector2(160f, 50f), "+" + AccountGUI.CLAIM_RUBIES.ToString(CultureInfo.InvariantCulture), 40f, color: Gold);
        mark.GameObject.SetActive(false);
        gui.Addmasonry = mark.GameObject;
        gui.animation = mark.AddComponent<Animator>().WithState("idle");
        return gui;
    }

    private static GameObject logoutConfirm(GameObject root, AccountPanel panel, Lang lang)
    {
        var confirm = confirmPanel(LOGOUT_CONFIRM, root, "ui/back", panel.ClickConfirmLogout, panel.ClickCancelLogout);
        // Depends on the order in which confirmPanel adds its children: the second child of the
        // panel is taken as the box, and the first child of the box as the icon. If that order
        // changes, the wrong objects are resized and hidden here, or the index throws.
        var box = confirm.Transform.Children[1].GameObject;
        box.GetComponent<RectTransform>()!.SizeDelta = new Vector2(620f, 360f);
        // The question takes the icon's place: what sign-out does must be read before it is confirmed.
        box.Transform.Children[0].GameObject.SetActive(false);
        said(lang, text("LogoutQuestion", box, Middle, new Vector2(0f, 50f), new Vector2(560f, 180f), "", 28f, color: Ink), "logout_confirm");
        return confirm;
    }

    /// <summary>A labelled button whose label follows the language: the text of <paramref name="key"/>.</summary>
    private static Button keyedButton(Lang lang, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        string picture, string key, Action onClick, float fontSize)
    {
        // The label is made empty because its wording comes from the key; only the button is
        // returned, as lang keeps the label.
        var (button, label) = labelled(name, parent, anchor, position, size, picture, "", onClick, fontSize);
        said(lang, label, key);
        return button;
    }

    /// <summary>
    /// Registers a text for translation. Widget and key are matched by their position in two
    /// separate lists, so both must be added together: one Add without the other would shift the
    /// wording of the widgets registered after it.
    /// </summary>
    private static UIText said(Lang lang, UIText widget, string key)
    {
        lang.txtLangs.Add(widget);
        lang.strKey.Add(key);
        return widget;
    }
}
