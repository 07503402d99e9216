/*
 * Checks the camera, the widget tree and its pointer input, and the small notification and text
 * types behind the widgets, on a headless host instead of a real window. Building a host opens a
 * world, and game objects made afterwards belong to it, so a test that needs another display size
 * disposes the field's host and stores a new one before building anything. Layout tests read
 * computed rectangles straight away, while input tests point or click and step frames so that the
 * event system can answer. The expected numbers rest on a canvas 720 units tall whose width
 * follows the window's shape.
 */
using System.Numerics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Reactive;
using PitLark.Platform.UI;
using Cam = PitLark.Platform.Camera.Camera;

namespace PitLark.Platform.Tests.Engine;

public sealed class CameraAndUiTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the window size is fixed when the host is built: a test wanting
    /// another shape swaps the host, and Dispose then ends whichever one is current.
    /// </summary>
    private HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Width is ten times the aspect ratio: 1280 / 720 × 10 = 17.7778. Height stays at ten, so a
    /// wider window shows more at the sides and nothing is stretched.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 17.7778f)]
    [InlineData(1024, 768, 13.3333f)]
    [InlineData(2560, 1080, 23.7037f)]
    public void The_camera_is_ten_units_tall_and_as_wide_as_the_display(int w, int h, float width)
    {
        _host.Dispose();
        _host = new HeadlessHost(width: w, height: h);
        var cam = new GameObject("cam").AddComponent<Cam>();
        // The component becomes the main camera just by being added; nothing here assigns it.
        Assert.Same(cam, Cam.Main);
        var bl = cam.ViewportToWorldPoint(Vector3.Zero);
        var tr = cam.ViewportToWorldPoint(Vector3.One);
        Assert.Equal(-5f, bl.Y, 4);
        Assert.Equal(width, tr.X - bl.X, 3);
        // World to screen and back must return the same point, which catches a flipped axis or a
        // wrong scale in either direction.
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(new Vector3(1.25f, -2f, 0)));
        Assert.Equal(1.25f, back.X, 3);
        Assert.Equal(-2f, back.Y, 3);
    }

    /// <summary>
    /// Builds the button in the world that is current at the call, so callers must create their
    /// host first. Anchor and pivot are both the bottom right corner, so the offset (-20, 20) is
    /// the gap to that corner: on a 1280-wide canvas the right edge lies at 1260 and the left at
    /// 1060. The returned list grows by one entry for each click that gets through.
    /// </summary>
    private static (GameObject canvas, Button button, List<string> clicks) ButtonOnCanvas()
    {
        var clicks = new List<string>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var b = new GameObject("Play", canvas);
        b.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 80), new Vector2(1, 0));
        b.AddComponent<UIImage>();
        var button = b.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add("play"));
        return (canvas, button, clicks);
    }

    [Fact]
    public void Anchored_widgets_keep_to_their_corner_on_any_window_shape()
    {
        var (_, button, _) = ButtonOnCanvas();
        var r = button.Rect.CanvasRect;
        Assert.Equal(new Rect(1060, 20, 200, 80), r);
        _host.Dispose();
        _host = new HeadlessHost(width: 2560, height: 1080);
        (_, button, _) = ButtonOnCanvas();
        // The canvas is 720 × 2560 / 1080 ≈ 1706.67 units wide here, and the left edge lies 220 in
        // from the right: 20 of margin plus 200 of width, giving about 1486.67.
        var wide = button.Rect.CanvasRect;
        Assert.Equal(720f * 2560 / 1080 - 220, wide.X, 2);
    }

    [Fact]
    public void A_click_reaches_the_topmost_control_and_respects_interactable()
    {
        var (canvas, button, clicks) = ButtonOnCanvas();
        _host.Step();
        _host.ClickWidget("Play");
        Assert.Equal(new[] { "play" }, clicks);
        Assert.Same(button.GameObject, EventSystem.SelectedControl);

        // A control that is not interactable swallows the click without telling its listeners, so
        // the count stays at one.
        button.Interactable = false;
        _host.ClickWidget("Play");
        Assert.Single(clicks);
        button.Interactable = true;

        // Added after the button under the same canvas, the cover lies on top. It has an image but
        // no control, and that is enough to stop the click from reaching the button below.
        var cover = new GameObject("Cover", canvas);
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent<UIImage>();
        _host.ClickWidget("Play");
        Assert.Single(clicks);
        // An inactive cover no longer takes part in the hit search, so the same click gets through
        // again.
        cover.SetActive(false);
        _host.ClickWidget("Play");
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void The_widget_under_a_resting_pointer_follows_switches_at_once_and_slides_within_a_quarter_second()
    {
        var (canvas, button, _) = ButtonOnCanvas();
        var play = button.GetComponent<UIImage>()!;
        // The middle of the button: 1060 + 100 and 20 + 40.
        _host.PointAt(new Vector2(1160, 60));
        _host.Step();
        Assert.Same(play, EventSystem.PointerHit);

        var cover = new GameObject("Cover", canvas);
        cover.AddComponent<RectTransform>().Stretch();
        var coverImage = cover.AddComponent<UIImage>();
        _host.Step();
        Assert.Same(coverImage, EventSystem.PointerHit);
        cover.SetActive(false);
        _host.Step();
        Assert.Same(play, EventSystem.PointerHit);

        // Sliding away switches nothing: the hit is trusted a little longer, then worked out again.
        button.Rect.AnchoredPosition = new Vector2(-600, 20);
        // The button now spans 480 to 680, well away from the pointer at 1160, yet one frame later
        // the earlier hit still stands.
        _host.Step();
        Assert.Same(play, EventSystem.PointerHit);
        // The extra 0.05 seconds carries the run past the refresh moment, so the result does not
        // hang on which frame it falls in.
        _host.RunSeconds((float)EventSystem.PointerHitRefreshSeconds + 0.05f);
        Assert.Null(EventSystem.PointerHit);
        button.Rect.AnchoredPosition = new Vector2(-20, 20);
        _host.RunSeconds((float)EventSystem.PointerHitRefreshSeconds + 0.05f);
        Assert.Same(play, EventSystem.PointerHit);

        // Another world beside it with the same widgets and nothing under its pointer: each answers for its own, also
        // when the first world's pointer moved and its hit is worked out while the other world is current.
        using var other = new HeadlessHost();
        var (_, otherButton, _) = ButtonOnCanvas();
        other.PointAt(new Vector2(10, 700));
        // Still inside the first world's button, so its hit must remain the same image although
        // the pointer moved.
        _host.PointAt(new Vector2(1150, 50));
        _host.Step();
        other.Step();
        Assert.Null(EventSystem.PointerHit);
        // PointerHit answers for the current world, whereas PointerHitSeenBy takes the world from
        // the widget it is given. That is why the last two lines differ with no switch of host
        // between them.
        Assert.Null(EventSystem.PointerHitSeenBy(otherButton));
        Assert.Same(play, EventSystem.PointerHitSeenBy(play));
    }

    /// <summary>
    /// The child fills the panel's unscaled 400 by 200, then shrinks with it to 200 by 100 around
    /// the canvas centre (640, 360). That puts its lower left corner at (540, 310).
    /// </summary>
    [Fact]
    public void A_scaled_parent_scales_its_children_about_its_pivot()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel", canvas);
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = new GameObject("Child", panel);
        child.AddComponent<RectTransform>().Stretch();
        var r = child.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal(new Rect(540, 310, 200, 100), r);
    }

    /// <summary>
    /// The content is 5280 wide in a 1280-wide view, leaving 4000 units to scroll. Half of that is
    /// an offset of -2000, scrolling 400 further gives 2400 / 4000 = 0.6, and a position above one
    /// is clamped to one.
    /// </summary>
    [Fact]
    public void A_horizontal_scroll_view_maps_its_normalised_position_to_the_content()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new GameObject("Map", canvas);
        view.AddComponent<RectTransform>().Stretch();
        view.AddComponent<UIImage>();
        var scroll = view.AddComponent<ScrollView>();
        var content = new GameObject("Content", view).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.SizeDelta = new Vector2(5280, 0);
        scroll.Content = content;
        scroll.NormalizedPosition = 0.5f;
        Assert.Equal(-2000f, content.AnchoredPosition.X, 2);
        scroll.ScrollBy(400);
        Assert.Equal(0.6f, scroll.NormalizedPosition, 3);
        scroll.NormalizedPosition = 3f;
        Assert.Equal(1f, scroll.NormalizedPosition);
    }

    /// <summary>
    /// The toggle starts switched on, so a single click must turn it off, hide the mark object and
    /// report exactly one false.
    /// </summary>
    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_mark()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var t = new GameObject("Music", canvas);
        t.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        t.AddComponent<UIImage>();
        var toggle = t.AddComponent<Toggle>();
        var mark = new GameObject("Mark", t);
        toggle.Checkmark = mark;
        toggle.SetIsOnWithoutNotify(true);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        _host.Step();
        _host.ClickWidget("Music");
        Assert.False(toggle.IsOn);
        Assert.False(mark.ActiveSelf);
        Assert.Equal(new[] { false }, seen);
    }

    /// <summary>
    /// Invoke must work from the listeners present when it began: the first one removes itself and
    /// adds another mid-call, yet nobody is skipped and the newcomer stays silent until the next
    /// click. The same action may be registered twice, and removing it takes away one registration,
    /// leaving "second" and "added".
    /// </summary>
    [Fact]
    public void Listeners_changed_during_a_click_take_effect_from_the_next_click()
    {
        var click = new UIEvent();
        var heard = new List<string>();
        Action second = () => heard.Add("second");
        // Declared before the lambda is assigned because the lambda has to name itself to be
        // removed.
        Action? first = null;
        first = () =>
        {
            heard.Add("first");
            click.RemoveListener(first!);
            click.AddListener(() => heard.Add("added"));
        };
        click.AddListener(first);
        click.AddListener(second);
        click.AddListener(second);

        click.Invoke();
        Assert.Equal(["first", "second", "second"], heard);
        heard.Clear();
        click.RemoveListener(second);
        click.Invoke();
        Assert.Equal(["second", "added"], heard);
        Assert.Equal(2, click.ListenerCount);
    }

    /// <summary>
    /// Subscribing delivers 3 at once, the change to 4 is told, assigning 4 again is not, and after
    /// the subscription is disposed 5 goes unheard.
    /// </summary>
    [Fact]
    public void A_reactive_value_tells_the_current_value_on_subscribe_and_each_change()
    {
        var v = new ReactiveValue<int>(3);
        var seen = new List<int>();
        var sub = v.Subscribe(seen.Add);
        v.Value = 4;
        v.Value = 4;
        sub.Dispose();
        v.Value = 5;
        Assert.Equal(new[] { 3, 4 }, seen);
    }

    /// <summary>
    /// The version lets a reader notice new text without comparing characters, so setting equal
    /// content must leave it alone, whether it comes as a span or as a string. Only the change to
    /// empty and the change to "plain" count, hence the two steps at the end.
    /// </summary>
    [Fact]
    public void A_text_set_from_characters_reads_back_and_changes_its_version_only_when_it_differs()
    {
        var text = new GameObject("label").AddComponent<UIText>();
        text.SetText("$ 1 234".AsSpan());
        int version = text.Version;
        Assert.False(text.IsEmpty);
        text.SetText("$ 1 234".AsSpan());
        text.Text = "$ 1 234";
        Assert.Equal(version, text.Version);
        Assert.Equal("$ 1 234", text.Text);

        text.SetText("");
        Assert.True(text.IsEmpty);
        Assert.Equal("", text.Text);
        text.Text = "plain";
        text.SetText("plain".AsSpan());
        Assert.Equal(version + 2, text.Version);
    }

    /// <summary>
    /// Reserving room must carry the existing characters over. The second round repeats this with
    /// 40 characters already stored and a larger request.
    /// </summary>
    [Fact]
    public void Making_more_room_keeps_the_characters_set_before()
    {
        var text = new GameObject("label").AddComponent<UIText>();
        text.SetText("$ 12".AsSpan());
        text.ReserveChars(64);
        Assert.Equal("$ 12", text.Text);
        text.SetText(new string('9', 40).AsSpan());
        text.ReserveChars(200);
        Assert.Equal(new string('9', 40), text.Text);
    }
}
