/*
 * Runs ScriptedInput against a headless game with one button. For each frame, Gather merges the
 * script and a mouse sample into the host's input, and RunFrame then lets the widgets read it.
 * Clicks that reach the button land in _clicks and screenshot requests in _shots, so the tests
 * judge the whole path by its effect. Both lists grow throughout a test and are not cleared
 * between runs.
 */
using System.Numerics;
using PitLark.Desktop.Input;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.UI;

namespace PitLark.Desktop.Tests.Input;

/// <summary>Script steps and the real mouse through the window's input path into the engine's widgets.</summary>
public sealed class ScriptedInputTests : IDisposable
{
    private const float FrameSeconds = 1f / 60f;
    // The button's centre in window pixels from the top-left, and a point well away from it.
    private static readonly Vector2 OnButton = new(1160, 660);
    private static readonly Vector2 Elsewhere = new(40, 30);

    private readonly HeadlessHost _host = new(width: 1280, height: 720);
    private readonly InputMapper _mapper = new();
    private readonly List<string> _clicks = new();
    private readonly List<string> _shots = new();

    public ScriptedInputTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var b = new GameObject("Play", canvas);
        // Anchored and pivoted at the bottom right, 20 in from both edges: the button spans x 1060
        // to 1260 and y 20 to 100 from the bottom. Its centre is (1160, 60), which is 660 from the
        // top, as OnButton has it.
        b.AddComponent<RectTransform>().Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(200, 80), new Vector2(1, 0));
        b.AddComponent<UIImage>();
        b.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add("play"));
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Runs frames as the window does: the script and the real mouse into the frame, then the game frame.</summary>
    private void Run(ScriptedInput input, int frames, Func<int, PointerSample> mouse)
    {
        for (int i = 0; i < frames; i++)
        {
            // Gather must come first, or the game frame would run on the previous frame's input.
            input.Gather(_host.Input, mouse(i), 720);
            _host.RunFrame(FrameSeconds);
        }
    }

    /// <summary>
    /// Screenshots are only noted by file name; no picture is written.
    /// </summary>
    private ScriptedInput Scripted(string script) => new(InputScript.Parse(script), _mapper, _shots.Add);

    private static PointerSample Resting(Vector2 at) => new() { Position = at };

    /// <summary>
    /// Both rows hit the same point: 0.90625 x 1280 = 1160 and 0.9166667 x 720 = 660.
    /// </summary>
    [Theory]
    [InlineData("wait:3,click:Play")]
    [InlineData("wait:3,tap:0.90625:0.9166667")]
    public void A_scripted_click_presses_and_releases_at_its_own_point_wherever_the_mouse_rests(string script)
    {
        Run(Scripted(script), 10, _ => Resting(Elsewhere));
        Assert.Equal(["play"], _clicks);
    }

    [Fact]
    public void After_a_scripted_click_the_real_mouse_is_the_pointer_again()
    {
        var input = Scripted("click:Play,shot:a.png");
        Run(input, 1, _ => Resting(Elsewhere));
        // The scripted press is still down after its first frame; the release needs a later one.
        Assert.True(_host.Input.PointerDown);
        Run(input, 2, _ => Resting(Elsewhere));
        Assert.False(_host.Input.PointerDown);
        // The pointer is back at the resting mouse, measured from the bottom: 720 - 30 = 690.
        Assert.Equal(new Vector2(Elsewhere.X, 720 - Elsewhere.Y), _host.Input.PointerPosition);
        Assert.Equal(["a.png"], _shots);
        Assert.Single(_clicks);
    }

    [Fact]
    public void Two_clicks_in_one_frame_of_script_both_reach_the_button()
    {
        // The script asks for both clicks at once, but each needs its own press and release, so
        // they have to be spread over several frames; six leave room for both.
        Run(Scripted("click:Play,click:Play"), 6, _ => Resting(Elsewhere));
        Assert.Equal(["play", "play"], _clicks);
    }

    [Fact]
    public void The_real_mouse_clicks_by_press_and_release_and_a_drag_off_the_button_does_not()
    {
        // With a null script, the mouse samples are the sole input.
        var input = new ScriptedInput(null, _mapper, _shots.Add);
        PointerSample[] click =
        [
            Resting(OnButton),
            new() { Position = OnButton, Down = true, Pressed = true },
            new() { Position = OnButton, Down = true },
            new() { Position = OnButton, Released = true },
        ];
        Run(input, click.Length, i => click[i]);
        Assert.Single(_clicks);

        PointerSample[] dragOff =
        [
            new() { Position = OnButton, Down = true, Pressed = true },
            new() { Position = Elsewhere, Down = true },
            new() { Position = Elsewhere, Released = true },
        ];
        Run(input, dragOff.Length, i => dragOff[i]);
        // Still the one click from the first run: a press on the button released elsewhere adds
        // nothing.
        Assert.Single(_clicks);
    }

    [Fact]
    public void A_real_click_shorter_than_a_frame_is_released_where_it_was_pressed()
    {
        // The release reaches the game one frame late, when the mouse already rests elsewhere. It
        // has to be reported at the point of the press, or this would count as a drag off the
        // button and no click would come.
        var input = new ScriptedInput(null, _mapper, _shots.Add);
        // Pressed and released between two frames; by the next frame the mouse has moved away.
        PointerSample[] frames = [new() { Position = OnButton, Pressed = true, Released = true }, Resting(Elsewhere), Resting(Elsewhere)];
        Run(input, frames.Length, i => frames[i]);
        Assert.Equal(["play"], _clicks);
    }
}
