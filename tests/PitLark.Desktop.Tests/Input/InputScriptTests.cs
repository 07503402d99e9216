/*
 * Tests InputScript by parsing a script, advancing it once per frame, and recording what it asks
 * of its IScriptTarget. Steps run in order and share a frame until a wait holds back the rest. Bad
 * scripts must fail in Parse, before any step has run.
 */
using System.Numerics;
using PitLark.Desktop.Input;
using PitLark.Platform.Device;

namespace PitLark.Desktop.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Writes each call as text stamped with the current frame, so one list comparison checks
    /// order, timing and arguments together.
    /// </summary>
    private sealed class Recorder : IScriptTarget
    {
        public readonly List<string> Events = new();
        public int Frame;
        public void TapKey(Key key) => Events.Add($"{Frame}:key:{key}");
        public void HoldKey(Key key, bool down) => Events.Add($"{Frame}:{(down ? "hold" : "release")}:{key}");
        public void TapAt(Vector2 p) => Events.Add($"{Frame}:tap:{p.X}:{p.Y}");
        public void ClickWidget(string name) => Events.Add($"{Frame}:click:{name}");
        public void SaveScreenshot(string file) => Events.Add($"{Frame}:shot:{file}");
        public void TypeText(string text) => Events.Add($"{Frame}:type:{text}");
    }

    private static List<string> Run(string script, int frames)
    {
        var s = InputScript.Parse(script);
        var r = new Recorder();
        // The recorder's own Frame is the loop counter, which is how events get their stamp;
        // frames count from 1.
        for (r.Frame = 1; r.Frame <= frames; r.Frame++) s.Advance(r);
        return r.Events;
    }

    [Fact]
    public void A_wait_of_n_frames_puts_the_next_step_n_frames_after_the_wait_began()
    {
        // The first wait begins in frame 1, so Space falls in 1 + 200 = 201; the second begins
        // there, so Down falls in 201 + 120 = 321.
        Assert.Equal(["201:key:Space", "321:key:Down"], Run("wait:200,key:Space,wait:120,key:Down", 400));
    }

    [Fact]
    public void A_type_step_types_its_text_in_its_frame()
    {
        Assert.Equal(["1:click:NameField", "3:type:Kumpel", "3:key:Enter"], Run("click:NameField, wait:2, type:Kumpel, key:Enter", 5));
    }

    [Fact]
    public void Steps_between_waits_share_a_frame_and_a_script_without_waits_runs_at_once()
    {
        // Spaces after commas are allowed, and "release:down" shows that key names ignore case.
        Assert.Equal(["1:hold:Down", "1:shot:a.png", "4:release:Down", "4:click:PlayButton"],
            Run("hold:Down, shot:a.png, wait:3, release:down, click:PlayButton", 10));
    }

    [Fact]
    public void A_tap_is_given_as_fractions_of_the_window()
    {
        Assert.Equal(["1:tap:0.5:0.75"], Run("tap:0.5:0.75", 2));
    }

    [Fact]
    public void A_script_is_finished_after_its_last_wait()
    {
        var s = InputScript.Parse("key:Space,wait:2");
        var r = new Recorder();
        // The key and the start of the wait both fall in frame 1, so the script ends in frame 1 +
        // 2 = 3.
        s.Advance(r);
        Assert.False(s.Finished);
        s.Advance(r);
        s.Advance(r);
        Assert.True(s.Finished);
    }

    /// <summary>
    /// Numbers are not accepted as key names, "key:None" is refused, and tap fractions may not
    /// exceed 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("wait")]
    [InlineData("wait:-1")]
    [InlineData("wait:soon")]
    [InlineData("key:Spacebar")]
    [InlineData("key:None")]
    [InlineData("key:3")]
    [InlineData("tap:1.5:0.5")]
    [InlineData("tap:0.5")]
    [InlineData("click:")]
    [InlineData("jump:10")]
    public void A_bad_step_is_refused_with_a_message_naming_it(string script)
    {
        var e = Assert.Throws<OptionsException>(() => InputScript.Parse(script));
        Assert.Contains("--script", e.Message);
    }
}
