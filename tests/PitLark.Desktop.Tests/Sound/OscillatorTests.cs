/*
 * Renders one held note for each waveform and duty and checks that its average level stays near
 * zero.
 */
using PitLark.Desktop.Sound;

namespace PitLark.Desktop.Tests.Sound;

public class OscillatorTests
{
    [Theory]
    [InlineData(Waveform.Square, 0.125)]
    [InlineData(Waveform.Square, 0.25)]
    [InlineData(Waveform.Square, 0.5)]
    [InlineData(Waveform.Saw, 0.5)]
    [InlineData(Waveform.Triangle, 0.5)]
    public void A_held_note_carries_no_DC(Waveform wave, double duty)
    {
        var m = new Mix(1, loop: false);
        // A plain pulse between 1 and -1 at duty 0.125 would average 0.125 - 0.875 = -0.75, so
        // narrow pulses are the telling cases.
        m.Add(0, new Voice(wave, 441, 1, 0.5f, Attack: 0, Decay: 0, Sustain: 1, Release: 0, Duty: duty));
        var measure = ClipMeter.Measure(m.Buffer, Mix.Rate);
        Assert.True(Math.Abs(measure.Dc) < 0.002, $"{wave} at duty {duty}: DC {measure.Dc:F4}");
    }
}
