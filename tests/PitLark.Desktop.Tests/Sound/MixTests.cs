/*
 * Mixes clips of the shared bank offline and measures the result: peaks against the limiter's
 * ceiling, bus gains, loudness, DC offset and silence at the end. The constructor puts an
 * in-memory store and a silent output into static properties and then applies the volumes; Dispose
 * puts the earlier ones back. Mix tests build sources with Source, place them on an OfflineMix
 * timeline and render it, while clip tests read the bank's samples directly. One test plays on a
 * real device and is skipped where there is none.
 */
using PitLark.Desktop.Sound;
using PitLark.Game.Audio;
using PitLark.Platform.Audio;
using PitLark.Platform.Objects;
using PitLark.Platform.Storage;

namespace PitLark.Desktop.Tests.Sound;

/// <summary>The bank mixed offline through the output's own path: bus gains from the stored volumes, then the master limiter.</summary>
public sealed class MixTests : IDisposable
{
    private static SoundBank Bank => TestBank.Shared;

    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// backend and store that were in place before the swap.
    /// </summary>
    private readonly IAudioBackend _backend = AudioSystem.Backend;
    private readonly IKeyValueStore _store = Prefs.Store;
    private readonly AudioOutput _output = AudioOutput.Silent(TestBank.Shared);

    public MixTests()
    {
        // The new store has to be in place before apply runs, or the volumes saved on this machine
        // would set the bus gains and decide the results.
        Prefs.Store = new MemoryKeyValueStore();
        AudioSystem.Backend = _output;
        SoundVolumes.apply();
    }

    public void Dispose()
    {
        _output.Dispose();
        AudioSystem.Backend = _backend;
        AudioSystem.Reset();
        Prefs.Store = _store;
    }

    /// <summary>
    /// The test takes these names apart: the effects stand before " over " and the track after it.
    /// The flag turns the music up to full volume.
    /// </summary>
    public static TheoryData<string, bool> Overlaps => new()
    {
        { "bomb over bgPlay1", false }, { "bomb over bgPlay2", false }, { "bomb over bgPlay3", false }, { "bomb over bgPlayBattle", false },
        { "two bombs over bgPlayBattle", false }, { "every effect over bgPlayBattle", false },
        { "two bombs over bgPlayBattle", true }, { "every effect over bgPlayBattle", true },
    };

    // Each effect placed so its loudest sample lands on the track's loudest sample: no placement the game can make is louder.
    [Theory]
    [MemberData(nameof(Overlaps))]
    public void No_overlap_goes_over_full_scale(string overlap, bool musicTurnedUp)
    {
        if (musicTurnedUp) SoundVolumes.setMusicVolume(1f);
        var parts = overlap.Split(" over ");
        var track = parts[1];
        string[] effects = parts[0] switch
        {
            "two bombs" => ["bomb", "bomb"],
            "every effect" => [.. ClipNames.Effects],
            _ => ["bomb"],
        };

        var trackPeak = PeakTime(track);
        var mix = new OfflineMix(_output);
        mix.Play(0, Source(track, AudioBus.Music, loop: true));
        var speaker = Source("effects", AudioBus.Effects);
        var end = trackPeak;
        for (var i = 0; i < effects.Length; i++)
        {
            // A second bomb comes a twentieth of a second late, as a chain of barrels would have it.
            var at = trackPeak - PeakTime(effects[i]) + (i > 0 && effects[i] == "bomb" ? 0.05 : 0);
            // With the track's peak at 10 s and an effect that peaks 0.3 s in, the effect starts
            // at 9.7 s. If the effect peaks later into itself than the track does, the start would
            // be negative and is held at 0, so the two peaks then lie apart.
            mix.Play(Math.Max(0, at), speaker, effects[i], oneShot: true);
            end = Math.Max(end, at + Bank.Duration(effects[i]));
        }
        var output = mix.Render(end + 0.1);

        // Max ranks NaN below every number, so a NaN sample would slip past the peak checks that
        // follow.
        Assert.All(output, s => Assert.True(float.IsFinite(s)));
        var peak = output.Max(Math.Abs);
        Assert.True(peak <= 1f, $"{overlap}: {ClipMeter.Db(peak):F2} dBFS after the limiter");
        Assert.True(peak <= MasterLimiter.Ceiling + 1e-6f, $"{overlap}: {ClipMeter.Db(peak):F2} dBFS, above the limiter's ceiling");
        // Only the "every effect" cases have more than two entries. Their raw mix has to exceed 1,
        // otherwise the peak checks would pass without the limiter doing anything.
        if (effects.Length > 2) Assert.True(mix.PeakBeforeLimiter > 1f, "the pile-up is one the limiter has to catch");
    }

    [Theory]
    [InlineData(1, 4f)]
    [InlineData(2, 1.5f)]
    [InlineData(2, 40f)]
    public void The_limiter_holds_a_burst_under_its_ceiling_and_recovers_after_it(int channels, float level)
    {
        const int rate = 48000;
        var limiter = new MasterLimiter(rate, channels);
        var frames = rate;
        var samples = new float[frames * channels];
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
            {
                // A tenth of a second over full scale in the middle of a quiet tone, one channel louder than the other.
                var loud = f >= rate / 4 && f < rate / 4 + rate / 10;
                // At level 40 the burst reaches about 40 on the first channel and 20 on the
                // second; outside the burst the amplitude is 0.25. The burst runs from 0.25 s to
                // 0.35 s.
                samples[f * channels + c] = (float)Math.Sin(f * 0.05) * (loud ? level / (c + 1) : 0.25f);
            }
        // One NaN on the first channel at 0.5 s, after the burst. The limiter has to replace it
        // with a finite sample and still be back to normal by the last check.
        samples[rate / 2 * channels] = float.NaN;
        limiter.Process(samples);

        Assert.All(samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= MasterLimiter.Ceiling));
        // Bringing a peak of 40 down to the ceiling takes a gain of Ceiling / 40. The extra 1 %
        // allows for the sampled sine not landing exactly on its crest.
        Assert.True(limiter.LowestGain <= MasterLimiter.Ceiling / level * 1.01);
        // Half a second after the burst the quiet tone is back at its own level, delayed by the look-ahead.
        var late = rate * 7 / 8;
        // Output frame n carries input frame n - LatencyFrames, so the expected sine is taken that
        // many frames earlier. The index late * channels picks the first channel, where the NaN
        // went in too.
        var expected = (float)Math.Sin((late - limiter.LatencyFrames) * 0.05) * 0.25f;
        Assert.Equal(expected, samples[late * channels], 3);
    }

    /// <summary>
    /// Skipped twice over: when the probe finds no output, and when the device still fails to open.
    /// </summary>
    [SkippableFact]
    public void On_a_live_device_the_mix_passes_through_the_limiter()
    {
        Skip.IfNot(AudioProbe.MayHaveOutput(), "no audio output on this machine");
        using var output = AudioOutput.Open(Bank);
        Skip.IfNot(output.IsLive, "the audio device did not open");
        // The counter is static and not tied to this output, so only its growth from here on
        // counts.
        var before = AudioOutput.DeviceFramesLimited;
        output.Play(Source("bgPlayBattle", AudioBus.Music, loop: true), "bgPlayBattle", loop: true, 1f, oneShot: false);
        var bombs = Source("bomb", AudioBus.Effects);
        for (var i = 0; i < 3; i++) output.Play(bombs, "bomb", loop: false, 1f, oneShot: true);
        // The device thread mixes on its own schedule; a loaded machine may take a while to reach a tenth of a second.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Ends after 4800 more frames or after 15 seconds, whichever comes first; the assertion
        // below fails if it was the time that ran out.
        while (clock.ElapsedMilliseconds < 15000 && AudioOutput.DeviceFramesLimited - before < 4800)
        {
            output.Update();
            Thread.Sleep(10);
        }
        Assert.True(AudioOutput.DeviceFramesLimited - before >= 4800, $"{AudioOutput.DeviceFramesLimited - before} frames limited");
        output.Stop(bombs);
    }

    [Fact]
    public void Under_its_ceiling_the_mix_passes_the_limiter_unchanged()
    {
        var mix = new OfflineMix(_output)
            .Play(0, Source("bgPlay2", AudioBus.Music, loop: true))
            .Play(0.5, Source("touch", AudioBus.Effects))
            .Play(0.7, Source("catchedGold", AudioBus.Effects));
        var limited = mix.Render(2);
        // Rendering does not use up the mix, so the same timeline can be rendered again without
        // the limiter for comparison.
        var raw = mix.Render(2, limited: false);
        Assert.True(mix.PeakBeforeLimiter < MasterLimiter.Ceiling);
        Assert.Equal(1.0, mix.LowestLimiterGain);
        // Samples are compared index by index, so the limited render must also line up in time
        // with the raw one; a look-ahead delay left in the result would fail here.
        for (var i = 0; i < raw.Length; i++) Assert.Equal(raw[i], limited[i], 6);
    }

    [Fact]
    public void The_music_bus_gain_is_what_reaches_the_mix()
    {
        var music = Source("bgMusic", AudioBus.Music, loop: true);
        var mix = new OfflineMix(_output).Play(0, music);
        var atDefault = mix.Render(3, limited: false);
        SoundVolumes.setMusicVolume(1f);
        // The bus gain is taken when rendering, not when Play is called, so the same mix comes out
        // louder after the volume change.
        var atFull = mix.Render(3, limited: false);
        var ratio = ClipMeter.Db(Rms(atDefault) / Rms(atFull));
        // The default music gain lies between about 0.32 (-10 dB) and 0.40 (-8 dB) of the gain at
        // full volume.
        Assert.InRange(ratio, -10, -8);
        SoundVolumes.setMusicVolume(0f);
        Assert.All(mix.Render(1, limited: false), s => Assert.Equal(0f, s));
    }

    public static TheoryData<string> AllClips => new(ClipNames.All);

    [Theory]
    [MemberData(nameof(AllClips))]
    public void No_clip_carries_a_DC_offset(string clip)
    {
        var m = ClipMeter.Measure(Bank.Samples(clip)!, Mix.Rate);
        Assert.True(Math.Abs(m.Dc) < 0.001, $"{clip}: DC {m.Dc:F4}");
        // -3 dB is a peak of about 0.71 of full scale.
        Assert.True(m.PeakDb <= -3, $"{clip}: peak {m.PeakDb:F1} dBFS leaves no headroom");
    }

    [Fact]
    public void At_the_default_buses_the_music_sits_under_the_effects_and_the_cues_carry_over_it()
    {
        // A clip's own loudness plus its bus gain in decibels: a clip at -20 on a bus with gain
        // 0.5, about -6 dB, is heard at -26.
        double Heard(string clip) => ClipMeter.Loudness(Bank.Samples(clip)!, Mix.Rate)
            + ClipMeter.Db(AudioSystem.GetBusGain(ClipNames.Music.Contains(clip) ? AudioBus.Music : AudioBus.Effects));
        var music = ClipNames.Music.Select(Heard).ToList();
        var effects = ClipNames.Effects.Where(n => !n.StartsWith("bgIntro")).Select(Heard).Order().ToList();
        // The effects are sorted, so the element at Count / 2 is the median (index 5 of 11), and
        // one very loud or quiet effect hardly moves it.
        Assert.InRange(effects[effects.Count / 2] - music.Average(), 8, 11);
        Assert.True(Heard("timeTick") - music.Max() >= 8, "the countdown tick over the loudest track");
        Assert.True(Heard("touch") - music.Max() >= 8, "a button tap over the loudest track");
    }

    // Through a 150 Hz high-pass, as a laptop's speakers play them, the heavy sounds keep up with the chimes.
    [Theory]
    [InlineData("catchedRock")]
    [InlineData("bomb")]
    [InlineData("pullUp")]
    public void Heavy_sounds_carry_on_small_speakers(string clip)
    {
        var chime = ClipMeter.Loudness(Bank.Samples("catchedGold")!, Mix.Rate, highPass: true);
        var heavy = ClipMeter.Measure(Bank.Samples(clip)!, Mix.Rate);
        Assert.True(heavy.SmallSpeakerLufs >= chime - 4, $"{clip}: {heavy.SmallSpeakerLufs:F1} LUFS on a small speaker, the chime {chime:F1}");
        Assert.True(heavy.LowShare < 0.6, $"{clip}: {heavy.LowShare:P0} of its power below 150 Hz");
    }

    [Theory]
    [InlineData("bgIntroFirst")]
    [InlineData("bgIntroMid")]
    [InlineData("bomb")]
    public void A_one_shot_ends_when_it_stops_sounding(string clip)
    {
        var s = Bank.Samples(clip)!;
        // A thousandth of the clip's own peak, 60 dB below it, counts as silence, so the test does
        // not depend on how loud the clip is.
        var floor = s.Max(Math.Abs) * 0.001f;
        var lastAudible = Array.FindLastIndex(s, x => Math.Abs(x) > floor);
        Assert.True((s.Length - lastAudible) / (double)Mix.Rate <= 0.06, $"{clip}: {(s.Length - lastAudible) / (double)Mix.Rate:F2} s of silence at the end");
    }

    /// <summary>
    /// Time in seconds of the sample with the largest absolute value. The strict comparison keeps
    /// the earliest of equal peaks, and an empty clip gives 0.
    /// </summary>
    private static double PeakTime(string clip)
    {
        var s = Bank.Samples(clip)!;
        var at = 0;
        for (var i = 1; i < s.Length; i++) if (Math.Abs(s[i]) > Math.Abs(s[at])) at = i;
        return at / (double)Mix.Rate;
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));

    /// <summary>
    /// A name that is a known clip becomes the source's Clip. Any other name, such as "effects",
    /// gives a speaker with no clip of its own, which gets its sounds by name through Play.
    /// </summary>
    private static AudioSource Source(string name, AudioBus bus, bool loop = false)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = ClipNames.All.Contains(name) ? name : null;
        source.Loop = loop;
        source.Bus = bus;
        return source;
    }
}
