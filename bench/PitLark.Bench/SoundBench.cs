/*
 * Times the making of the sound bank, prints a loudness table of its clips and tests how far
 * overlapping clips go past full scale. Run measures each clip and hands the figures to Balance as
 * a function of the clip name. It then gives the same bank to Overlap for each track and effect
 * group, at full and at default bus gains. Overlap finds the loudest placement by plain addition
 * and plays only that one through the real output path. AudioSystem is shared static state, so
 * Overlap puts the former backend back afterwards.
 */
using System.Diagnostics;
using PitLark.Desktop.Sound;
using PitLark.Game.Audio;
using PitLark.Platform.Audio;
using PitLark.Platform.Objects;

namespace PitLark.Bench;

/// <summary>
/// Measures the sound bank as the game makes it: every clip's peak, RMS, loudness, loudness on a small speaker,
/// share of power below 150 Hz and DC offset; the balance of music and cues at the default bus volumes; and the
/// loudest overlaps the game can play, before and after the master limiter.
/// </summary>
public static class SoundBench
{
    public static void Run()
    {
        SoundBank.Create().WaitForMusic(); // warm-up: JIT and thread pool
        var clock = Stopwatch.StartNew();
        var bank = SoundBank.Create();
        // Read before WaitForMusic, because Create returns while the music is still being made;
        // the clock runs on to give the total.
        var effectsMs = clock.Elapsed.TotalMilliseconds;
        bank.WaitForMusic();
        Console.WriteLine($"sound: effects made in {effectsMs:F0} ms, the whole bank in {clock.Elapsed.TotalMilliseconds:F0} ms (after one warm-up bank)");

        var musicGain = SoundVolumes.gain(SoundVolumes.DEFAULT_MUSIC_VOLUME);
        var effectsGain = SoundVolumes.gain(SoundVolumes.DEFAULT_SOUND_VOLUME);
        Console.WriteLine($"default buses: effects {ClipMeter.Db(effectsGain):F1} dB, music {ClipMeter.Db(musicGain):F1} dB");
        Console.WriteLine();
        Console.WriteLine("| clip | s | peak dBFS | RMS dBFS | LUFS | LUFS >150 Hz | LUFS as heard | <150 Hz | DC | DC power |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var heard = new Dictionary<string, double>();
        foreach (var name in ClipNames.All)
        {
            var m = ClipMeter.Measure(bank.Samples(name)!, Mix.Rate);
            var bus = ClipNames.Music.Contains(name) ? musicGain : effectsGain;
            // Gains multiply amplitudes, so in decibels they add: a clip at -16 LUFS on a bus of
            // gain 0.5 (about -6 dB) is heard at about -22.
            heard[name] = m.Lufs + ClipMeter.Db(bus);
            Console.WriteLine($"| {name} | {m.Seconds:F2} | {m.PeakDb:F1} | {m.RmsDb:F1} | {m.Lufs:F1} | {m.SmallSpeakerLufs:F1} | {heard[name]:F1} | {m.LowShare:P0} | {Dc(m.Dc)} | {m.DcShare:P1} |");
        }

        Console.WriteLine();
        // Taking the bus gain off again leaves the clip's own loudness, as if both buses stood at
        // 1.
        Balance("full buses", n => heard[n] - ClipMeter.Db(ClipNames.Music.Contains(n) ? musicGain : effectsGain));
        Balance("default buses", n => heard[n]);

        Console.WriteLine();
        Console.WriteLine("| overlap | buses | overlaps over full scale | worst peak before limiter dBFS | after limiter dBFS | lowest limiter gain dB |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|");
        foreach (var (label, m, e) in new[] { ("full", 1f, 1f), ("default", musicGain, effectsGain) })
        {
            foreach (var track in PitLark.Game.Screens.PlayTemplates.PLAY_TRACKS)
                Overlap(bank, $"bomb over {track}", label, m, e, track, [(ClipNames.Bomb, 0.0)]);
            // With pairs set, the first bomb is tried with each later one in turn, giving three
            // groups of two and not four bombs at once.
            Overlap(bank, "two bombs 0.05-0.3 s apart over bgPlayBattle", label, m, e, ClipNames.BgPlayBattle,
                [(ClipNames.Bomb, 0.0), (ClipNames.Bomb, 0.05), (ClipNames.Bomb, 0.15), (ClipNames.Bomb, 0.3)], pairs: true);
            Overlap(bank, "every effect of play at once over bgPlayBattle", label, m, e, ClipNames.BgPlayBattle,
                ClipNames.Effects.Select(n => (n, 0.0)).ToArray());
        }
    }

    private static void Balance(string label, Func<string, double> lufs)
    {
        // The two intro clips are listed among the effects but are left out so that they do not
        // shift the median. For an even count the upper middle value is taken.
        var effects = ClipNames.Effects.Where(n => n is not (ClipNames.BgIntroFirst or ClipNames.BgIntroMid)).Select(lufs).Order().ToList();
        var music = ClipNames.Music.Select(lufs).ToList();
        var median = effects[effects.Count / 2];
        Console.WriteLine($"balance at {label}: music {music.Average():F1} LUFS on average (loudest {music.Max():F1}), median effect {median:F1} LUFS, {Signed(median - music.Average())} dB;" +
            $" over the loudest track: timeTick {Signed(lufs(ClipNames.TimeTick) - music.Max())} dB, touch {Signed(lufs(ClipNames.Touch) - music.Max())} dB, pullUp {Signed(lufs(ClipNames.PullUp) - music.Max())} dB");
    }

    private static string Dc(double dc)
    {
        // Rounding before the test keeps a tiny negative from printing as minus zero: -0.00003
        // gives "0.0000", while 0.00123 gives "+0.0012".
        var r = Math.Round(dc, 4);
        return r == 0 ? "0.0000" : r.ToString("+0.0000;-0.0000");
    }

    private static string Signed(double db)
    {
        // Rounded first for the same reason as in Dc: -0.04 prints "0.0" and -1.26 prints "-1.3".
        var r = Math.Round(db, 1);
        return r == 0 ? "0.0" : r.ToString("+0.0;-0.0");
    }

    /// <summary>Slides the effects along the track in tenth-second steps and reports the loudest placement.</summary>
    private static void Overlap(SoundBank bank, string label, string buses, float musicGain, float effectsGain, string track,
        (string Clip, double At)[] effects, bool pairs = false)
    {
        var music = bank.Samples(track)!;
        var groups = pairs
            ? effects.Skip(1).Select(second => new[] { effects[0], second }).ToArray()
            : [effects];
        // Long enough for the effect that ends last, over all groups, with one sample added
        // because the cast rounds down.
        var span = (int)(effects.Max(e => e.At + bank.Duration(e.Clip)) * Mix.Rate) + 1;
        var layer = new float[span];
        int over = 0, tried = 0;
        (float Peak, int Offset, (string, double)[] Group) worst = (0, 0, effects);
        foreach (var group in groups)
        {
            // The buffer is reused, so without clearing it the previous group's effects would
            // still sound in this one.
            Array.Clear(layer);
            foreach (var (clip, at) in group)
            {
                var s = bank.Samples(clip)!;
                var start = (int)(at * Mix.Rate);
                for (var i = 0; i < s.Length && start + i < span; i++) layer[start + i] += s[i] * effectsGain;
            }
            // Tries a start every tenth of a second, about 600 for a 60 s track. The modulo below
            // wraps past the end of the music, as the looping track does in play.
            for (var offset = 0; offset < music.Length; offset += Mix.Rate / 10)
            {
                var peak = 0f;
                for (var i = 0; i < span; i++) peak = Math.Max(peak, Math.Abs(layer[i] + music[(offset + i) % music.Length] * musicGain));
                tried++;
                if (peak > 1f) over++;
                // The strict comparison keeps the earliest of equally loud placements.
                if (peak > worst.Peak) worst = (peak, offset, group);
            }
        }

        // The worst placement through the output's own path: its bus gains, its voices, its limiter.
        var backend = AudioSystem.Backend;
        using var output = AudioOutput.Silent(bank);
        // The swap comes before the bus gains are set and the sources made, so that they apply to
        // the silent output.
        AudioSystem.Backend = output;
        AudioSystem.SetBusGain(AudioBus.Music, musicGain);
        AudioSystem.SetBusGain(AudioBus.Effects, effectsGain);
        var mix = new OfflineMix(output);
        // The music starts at time 0 and the effects at this many seconds, which recreates the
        // offset found above.
        var at0 = (double)worst.Offset / Mix.Rate;
        mix.Play(0, Source(track, AudioBus.Music, loop: true));
        var voice = Source(ClipNames.Bomb, AudioBus.Effects);
        foreach (var (clip, at) in worst.Group) mix.Play(at0 + at, voice, clip, oneShot: true);
        // Renders from the start of the track to a tenth of a second past the last effect, so the
        // limiter has also run over the music that comes before.
        var limited = mix.Render(at0 + span / (double)Mix.Rate + 0.1);
        var after = limited.Max(Math.Abs);
        AudioSystem.Backend = backend;
        AudioSystem.Reset();

        Console.WriteLine($"| {label} | {buses} | {over}/{tried} | {Signed(ClipMeter.Db(worst.Peak))} | {Signed(ClipMeter.Db(after))} | {ClipMeter.Db(mix.LowestLimiterGain):F1} |");
    }

    private static AudioSource Source(string clip, AudioBus bus, bool loop = false)
    {
        var source = new GameObject(clip).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Bus = bus;
        return source;
    }
}
