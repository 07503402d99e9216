/*
 * Drives the stage-select screen without a window and checks which stages show as won, current or
 * locked, how the row scrolls, and where the map stands when it is opened again. Each test goes
 * through openMap, which stores progress and then opens the screen, and afterwards reads the
 * widgets by name or through the running StageCanvasHandler. Prefs, Config, ScreenManager and the
 * display size are static state shared with the game, so the tests that resize the display restore
 * it in a finally block. Positions are compared as canvas rectangles, which puts the view and its
 * buttons in one coordinate space.
 */
using System.Numerics;
using PitLark.Game.Challenge;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Game.Tests.Shop;
using PitLark.Platform.Animation;
using PitLark.Platform.Device;
using PitLark.Platform.Screens;
using PitLark.Platform.Storage;
using PitLark.Platform.UI;

namespace PitLark.Game.Tests.Challenge;

public class StageMapTests : MenuScreenFixture
{
    /// <summary>
    /// Progress has to be stored before the screen opens, because the buttons are judged right
    /// after opening. stars[i] belongs to stage i + 1: openMap(5, 3, 2, 1, 3) gives stages 1 to 4
    /// their stars and sets none for stage 5.
    /// </summary>
    private void openMap(int maxLevel, params int[] stars)
    {
        Prefs.SetInt("max_level", maxLevel);
        for (int i = 0; i < stars.Length; i++) Config.setChallengeStar(i + 1, stars[i]);
        host.Open(ScreenNames.STAGE_SELECT);
        host.RunSeconds(0.05f);
    }

    /// <summary>
    /// Looked up on every use, so a test that leaves the map and comes back gets the handler of the
    /// newly opened screen.
    /// </summary>
    private static StageCanvasHandler map => StageCanvasHandler.instance ?? throw new InvalidOperationException("no map on the screen");

    private static StageButton stage(int n) => widget(StageSelectScreen.buttonName(n)).GetComponent<StageButton>()!;

    /// <summary>
    /// The group is asked first because a star's own ActiveSelf says nothing about whether its
    /// parents are shown.
    /// </summary>
    private static int starsShown(StageButton b) =>
        b.starIcon!.ActiveInHierarchy ? b.stars.Count(s => s.ActiveSelf) : 0;

    /// <summary>
    /// The flag and both pictures must agree, so a button that is locked in state but not in looks
    /// fails here.
    /// </summary>
    private static bool isLocked(StageButton b) => !b._isAvailable && b.lockedIcon!.ActiveSelf && !b.availableIcon!.ActiveSelf;

    /// <summary>
    /// The focus effect and the hidden star icon are what tell the current stage from a won one.
    /// </summary>
    private static bool isCurrent(StageButton b) =>
        b._isAvailable && b.availableIcon!.ActiveSelf && !b.lockedIcon!.ActiveSelf && b.focusEffect!.ActiveSelf && !b.starIcon!.ActiveSelf;

    private static Rect rectOf(string name) => widget(name).GetComponent<RectTransform>()!.CanvasRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch, one ending at 100 and the next
    /// starting at 100, do not overlap.
    /// </summary>
    private static bool overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The stages the map's view shows whole.</summary>
    private static List<int> wholeStages()
    {
        var view = rectOf("StageScroll");
        var whole = new List<int>();
        for (int n = 1; n <= StageSelectScreen.STAGE_COUNT; n++)
        {
            var r = rectOf(StageSelectScreen.buttonName(n));
            // Only the horizontal edges matter, as the row scrolls sideways. A stage flush with
            // the view's edge still counts as whole.
            if (r.X >= view.X && r.XMax <= view.XMax) whole.Add(n);
        }
        return whole;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_arrows_sit_beside_the_stages_and_every_page_brings_a_run_of_new_whole_stages(int width, int height)
    {
        // Set before the map opens, so that the screen is laid out for this window shape.
        PitLark.Platform.Camera.Display.SetSize(width, height);
        try
        {
            openMap(1);
            host.Step(2);
            var view = rectOf("StageScroll");
            Assert.False(overlaps(view, rectOf("ScrollLeftButton")));
            Assert.False(overlaps(view, rectOf("ScrollRightButton")));

            var seen = new HashSet<int>();
            var page = wholeStages();
            Assert.Equal(1, page[0]);
            for (int turn = 0; turn < 3; turn++)
            {
                // The page must be an unbroken run of stage numbers, so no stage in its middle may
                // be cut or missing.
                Assert.Equal(Enumerable.Range(page[0], page.Count), page);
                Assert.DoesNotContain(page, seen.Contains);
                // No stage may be skipped between pages: if the highest seen so far is 6, this
                // page has to start at 7. On the first turn there is nothing to compare with.
                if (seen.Count > 0) Assert.Equal(seen.Max() + 1, page[0]);
                seen.UnionWith(page);
                host.ClickWidget("ScrollRightButton");
                // Gives the row time to come to rest before its stages are measured.
                host.RunSeconds(1f);
                page = wholeStages();
            }
        }
        finally
        {
            // The size is static and outlasts the test, so it is put back even when an assertion
            // fails.
            PitLark.Platform.Camera.Display.SetSize(1280, 720);
        }
    }

    [Fact]
    public void A_new_player_sees_stage_1_current_with_the_hand_and_everything_else_locked()
    {
        openMap(maxLevel: 1);

        Assert.Equal(StageSelectScreen.STAGE_COUNT, map.Plan!.GetComponentsInChildren<StageButton>(true).Count);
        Assert.True(isCurrent(stage(1)));
        Assert.Equal("1", stage(1).stageText!.Text);
        Assert.Equal(StageButton.CURRENT_PICTURE, stage(1).availableIcon!.GetComponent<UIImage>()!.Picture);
        for (int n = 2; n <= StageSelectScreen.STAGE_COUNT; n++) Assert.True(isLocked(stage(n)), "stage " + n);
        Assert.True(map.focusEffect!.ActiveSelf);
        Assert.Equal("start_anim", map.focusEffect.GetComponent<Animator>()!.LastTrigger);
        // The unplayed current stage reads 1.
        Assert.Equal(1, Prefs.GetInt("StarTotal", -1));
        Assert.True(Config.isChallengeMode());
        Assert.Contains("bgMusic", host.Audio.Played);
    }

    [Fact]
    public void Won_stages_show_their_stars_and_the_total_counts_the_current_stage_too()
    {
        openMap(maxLevel: 5, 3, 2, 1, 3);

        Assert.Equal([3, 2, 1, 3], Enumerable.Range(1, 4).Select(n => starsShown(stage(n))));
        Assert.All(Enumerable.Range(1, 4), n => Assert.False(stage(n).focusEffect!.ActiveSelf));
        Assert.True(isCurrent(stage(5)));
        // Range takes a start and a count, so this covers stages 6 to 250.
        Assert.All(Enumerable.Range(6, 245), n => Assert.True(isLocked(stage(n))));
        Assert.False(map.focusEffect!.ActiveSelf);
        // The won stages give 3 + 2 + 1 + 3 = 9, and the unplayed current stage adds its 1.
        Assert.Equal(10, Prefs.GetInt("StarTotal", -1));
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    public void Opened_afresh_the_map_snaps_to_the_current_stage_only_beyond_stage_8(int maxLevel, bool snaps)
    {
        openMap(maxLevel);

        var view = map.stageScrollRect!;
        if (!snaps)
        {
            // Position 0 is the very start of the row.
            Assert.Equal(0f, view.NormalizedPosition);
            return;
        }
        Assert.True(view.NormalizedPosition > 0f);
        // The current stage sits at the view's centre.
        float viewCentre = view.Rect.CanvasRect.Center.X;
        float stageCentre = stage(maxLevel).GetComponent<RectTransform>()!.CanvasRect.Center.X;
        Assert.True(MathF.Abs(viewCentre - stageCentre) < 1f, $"stage at {stageCentre}, view centre at {viewCentre}");
    }

    [Fact]
    public void The_last_stage_snaps_to_the_end_of_the_row_without_overshooting()
    {
        openMap(maxLevel: 250);
        // Position 1 is the end of the row. Centring stage 250 would need more than that, so the
        // position has to stop at exactly 1.
        Assert.Equal(1f, map.stageScrollRect!.NormalizedPosition);
    }

    [Fact]
    public void Replaying_a_won_stage_brings_the_map_back_to_where_it_was()
    {
        openMap(maxLevel: 9);
        float snapped = map.stageScrollRect!.NormalizedPosition;

        // The player scrolls back towards the start, then picks stage 3.
        host.PressKey(Key.Home);
        map.stageScrollRect.ScrollBy(120f);
        float left = map.stageScrollRect.NormalizedPosition;
        // If the two were equal, the last check could pass merely because the map had snapped to
        // stage 9 again.
        Assert.NotEqual(snapped, left);

        host.ClickWidget(StageSelectScreen.buttonName(3));
        Assert.Equal(ScreenNames.ITEM_SHOP_CHALLENGE, ScreenManager.ActiveScreen);
        Assert.Equal(3, Config.getCurrentLevel());
        // Choosing a stage below the current one raises this flag, and the next opening then
        // restores the old position instead of centring stage 9.
        Assert.True(Config.isMapsBacktoLastPos);

        host.ClickWidget("BackButton");
        Assert.Equal(ScreenNames.STAGE_SELECT, ScreenManager.ActiveScreen);
        host.Step();
        Assert.Equal(left, map.stageScrollRect!.NormalizedPosition, 4);
    }

    [Fact]
    public void Choosing_the_current_stage_keeps_the_map_snapping_next_time()
    {
        openMap(maxLevel: 9);
        host.ClickWidget(StageSelectScreen.buttonName(9));

        Assert.Equal(ScreenNames.ITEM_SHOP_CHALLENGE, ScreenManager.ActiveScreen);
        Assert.Equal(9, Config.getCurrentLevel());
        // With the flag still down, the next opening centres the current stage.
        Assert.False(Config.isMapsBacktoLastPos);
    }

    [Fact]
    public void A_locked_stage_does_nothing()
    {
        openMap(maxLevel: 5);
        // 4 differs from both the highest stage (5) and the clicked one (7), so any change made by
        // the click would show.
        Config.setCurrentLevel(4);
        // Marks the end of the audio log, so that only sounds made after the click are searched.
        int logged = host.Audio.Log.Count;

        host.ClickWidget(StageSelectScreen.buttonName(7));
        host.Step(3);

        Assert.Equal(ScreenNames.STAGE_SELECT, ScreenManager.ActiveScreen);
        Assert.Equal(4, Config.getCurrentLevel());
        Assert.False(Config.isMapsBacktoLastPos);
        Assert.DoesNotContain("touch", soundsSince(logged));
    }

    [Fact]
    public void Arrow_keys_step_by_one_stage_and_glide_while_held()
    {
        openMap(maxLevel: 3);
        var view = map.stageScrollRect!;
        // NormalizedPosition runs from 0 to 1 over the scrollable width, so one stage's spacing is
        // turned into a fraction of that width.
        float perStage = StageSelectScreen.SPACING / view.ScrollableWidth;

        host.PressKey(Key.Right);
        Assert.Equal(perStage, view.NormalizedPosition, 4);
        host.PressKey(Key.Left);
        Assert.Equal(0f, view.NormalizedPosition, 4);

        host.HoldKey(Key.Right);
        host.RunSeconds(1f);
        host.ReleaseKey(Key.Right);
        host.Step();
        // A single press moves one stage, so passing five shows that holding the key keeps the row
        // moving.
        Assert.True(view.NormalizedPosition > 5 * perStage, $"held for a second, moved {view.NormalizedPosition / perStage} stages");

        host.PressKey(Key.End);
        Assert.Equal(1f, view.NormalizedPosition);
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_row()
    {
        openMap(maxLevel: 3);
        var view = map.stageScrollRect!;

        host.Input.Wheel = new Vector2(0, -1);
        host.Step();
        float afterWheel = view.NormalizedPosition;
        Assert.True(afterWheel > 0f);

        // Drag leftwards across the ground from the middle of the screen.
        host.Input.PointerPosition = new Vector2(900, 150);
        host.Input.PointerDown = true;
        // PointerPressed marks the frame in which the button goes down, while PointerDown stays
        // set for the whole drag.
        host.Input.PointerPressed = true;
        host.Step();
        // Ten frames of 40 each take the pointer from x 900 to 500, a travel of 400.
        for (int i = 1; i <= 10; i++)
        {
            host.Input.PointerPosition = new Vector2(900 - i * 40, 150);
            host.Step();
        }
        host.Input.PointerDown = false;
        host.Input.PointerReleased = true;
        host.Step();

        // Asks for 300 of the 400 dragged, on top of what the wheel had already scrolled.
        Assert.True(view.NormalizedPosition > afterWheel + 300f / view.ScrollableWidth);
        // Letting go after a drag must not count as choosing the stage under the pointer.
        Assert.Equal(ScreenNames.STAGE_SELECT, ScreenManager.ActiveScreen);
    }

    [Fact]
    public void Back_and_the_back_key_return_to_the_title()
    {
        openMap(maxLevel: 3);
        host.ClickWidget("BackButton");
        Assert.Equal("Title", ScreenManager.ActiveScreen);

        host.Open(ScreenNames.STAGE_SELECT);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal("Title", ScreenManager.ActiveScreen);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void A_stage_the_view_s_edge_would_cut_fades_out_instead(int width, int height)
    {
        PitLark.Platform.Camera.Display.SetSize(width, height);
        try
        {
            openMap(1);
            host.Step(2);
            var view = rectOf("StageScroll");
            int cut = 0;
            for (int n = 1; n <= StageSelectScreen.STAGE_COUNT; n++)
            {
                var stage = widget(StageSelectScreen.buttonName(n));
                var r = stage.GetComponent<RectTransform>()!.CanvasRect;
                // A button without a CanvasGroup is drawn at full strength, hence the 1.
                float alpha = stage.GetComponent<CanvasGroup>()?.Alpha ?? 1f;
                bool whole = r.X >= view.X && r.XMax <= view.XMax;
                // With a view from 100 to 900, a stage from 850 to 950 is partly in. One from 900
                // to 1000 only touches the edge, is neither whole nor partly in, and its alpha is
                // not checked.
                bool partly = !whole && r.XMax > view.X && r.X < view.XMax;
                if (whole) Assert.Equal(1f, alpha);
                if (partly)
                {
                    cut++;
                    Assert.True(alpha < 1f, $"stage {n} is cut by the edge at full strength");
                }
            }
            // Without a stage on the edge the loop would have proved nothing about fading.
            Assert.True(cut > 0, "no stage met the edge");
        }
        finally
        {
            PitLark.Platform.Camera.Display.SetSize(1280, 720);
        }
    }
}
