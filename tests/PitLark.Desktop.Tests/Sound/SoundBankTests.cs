/*
 * Checks the sounds a bank makes and how an output plays them. Most tests read the shared bank,
 * whose music is already made, while those that watch clips being made or let go build a bank of
 * their own. The output tests run with or without a sound device: what should be playing is
 * compared with IsLive instead of being assumed. The log sink and the audio backend are static, so
 * tests that replace them put them back in a finally block.
 */
using PitLark.Desktop.Sound;
using PitLark.Game.Screens;
using PitLark.Platform.Audio;
using PitLark.Platform.Diagnostics;
using PitLark.Platform.Objects;

namespace PitLark.Desktop.Tests.Sound;

public class SoundBankTests
{
    /// <summary>
    /// The first use makes the whole bank and waits for its music, so a test reading a track here
    /// finds it ready.
    /// </summary>
    private static SoundBank Bank => TestBank.Shared;

    // The named sounds of both sound players, written out here so a renamed clip fails.
    public static TheoryData<string> EffectNames => new()
    {
        "bgIntroFirst", "bgIntroMid", "bomb", "catchedDiamond", "catchedGold", "catchedRock", "pullUp",
        "scoreAdd", "scoreAddAfter", "shoot", "timeTick", "touch", "collectDiamond",
    };

    /// <summary>
    /// Feeds both the theories on music and the pairwise comparison; a new track is checked by them
    /// only once its name is added here.
    /// </summary>
    private static readonly string[] Tracks = ["bgPlay1", "bgPlay2", "bgPlay3", "bgPlayBattle", "bgMusic", "bgBattle"];

    public static TheoryData<string> MusicNames => new(Tracks);

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Every_effect_is_short_audible_and_starts_and_ends_in_silence(string name)
    {
        // The assertion comes first because the lines below use the clip without a null check.
        Assert.True(Bank.TryGet(name, out var clip));
        Assert.InRange(clip.Duration, 0.05f, 6f);
        // The root mean square judges loudness over the whole clip, so one loud sample in a nearly
        // silent clip does not pass.
        Assert.True(Rms(clip.ReadSamples()) > 0.02, "audible");
        Assert.True(clip.ReadSamples().Max(Math.Abs) <= 1f, "not clipped");
        // A seamless clip repeats without a pause, so its ends need to fit each other rather than
        // be silent. Other clips must begin and end near zero, as a sudden jump there is heard as
        // a click.
        if (!clip.Seamless)
        {
            Assert.InRange(clip.ReadSamples()[0], -0.01f, 0.01f);
            Assert.InRange(clip.ReadSamples()[^1], -0.01f, 0.01f);
        }
        // The 16-bit form holds one value for each float sample, so the lengths match exactly.
        Assert.Equal(clip.ReadSamples().Length, Bank.Pcm16(name)!.Length);
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    public void Every_track_is_an_audible_loop_of_20_to_40_seconds(string name)
    {
        Assert.True(Bank.TryGet(name, out var clip));
        Assert.InRange(clip.Duration, 20f, 40f);
        Assert.True(Rms(clip.ReadSamples()) > 0.05, "audible");
        Assert.True(clip.ReadSamples().Max(Math.Abs) <= 1f, "not clipped");
        Assert.True(clip.Seamless);
    }

    [Theory]
    [MemberData(nameof(MusicNames))]
    [InlineData("pullUp")]
    public void Loops_join_without_a_click(string name)
    {
        // The join is judged against the clip's own movement: a jump that stands out in quiet
        // music is ordinary in a loud, bright sound.
        var s = Bank.Samples(name)!;
        var steps = new float[s.Length - 1];
        for (var i = 0; i + 1 < s.Length; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // With the steps sorted upwards, 1000 of them give index 990, so only the nine largest lie
        // above the limit. Taking the maximum instead would let one stray jump inside the clip
        // excuse a bad seam.
        var typicalLargeStep = steps[(int)(steps.Length * 0.99)];
        // When the clip repeats, the last sample is followed by the first, a step the loop above
        // does not measure.
        var seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= typicalLargeStep, $"seam jump {seam} above the 99th percentile step {typicalLargeStep}");
    }

    [Fact]
    public void Tracks_are_all_different_music()
    {
        // Six names give 15 pairs. Comparing the first 44100 samples, one second of sound, is
        // enough to catch one tune stored under two names.
        var names = Tracks;
        for (var a = 0; a < names.Length; a++)
            for (var b = a + 1; b < names.Length; b++)
                Assert.False(Bank.Samples(names[a])!.AsSpan(0, 44100).SequenceEqual(Bank.Samples(names[b])!.AsSpan(0, 44100)), $"{names[a]} = {names[b]}");
    }

    [Fact]
    public void The_play_screens_get_three_tracks_then_the_battle_track()
    {
        // The comparison covers order as well as content, so moving the battle track from the end
        // fails here.
        Assert.Equal(["bgPlay1", "bgPlay2", "bgPlay3", "bgPlayBattle"], PlayTemplates.PLAY_TRACKS);
        Assert.All(PlayTemplates.PLAY_TRACKS, name => Assert.Contains(name, ClipNames.Music));
        Assert.All(ClipNames.All, name => Assert.True(Bank.Contains(name), name));
    }

    [Fact]
    public void An_unknown_clip_is_silence_with_one_warning()
    {
        // Lines are collected from here on, and the old sink is kept so that later tests log as
        // before.
        var lines = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (_, line) => lines.Add(line);
        try
        {
            Assert.False(Bank.TryGet("noSuchClip", out _));
            Assert.Equal(0f, Bank.Duration("noSuchClip"));
            Assert.Null(Bank.Samples("noSuchClip"));

            // A silent output needs no sound device, so the calls below behave alike on every
            // machine.
            using var output = AudioOutput.Silent(Bank);
            var source = new GameObject("speaker").AddComponent<AudioSource>();
            output.Play(source, "noSuchClip", loop: false, 1f, oneShot: false);
            output.Play(source, "noSuchClip", loop: false, 1f, oneShot: true);
            output.Update();
            Assert.False(output.IsPlaying(source));
        }
        finally { Log.Sink = sink; }
        // The name is used five times above, three times on the bank and twice through Play, yet
        // may be logged once. Lines about other matters are not counted.
        Assert.Single(lines, l => l.Contains("noSuchClip"));
    }

    [Fact]
    public void The_output_plays_stops_and_mutes_on_whatever_device_there_is()
    {
        using var output = AudioOutput.Open(Bank);
        var source = new GameObject("music").AddComponent<AudioSource>();
        output.Play(source, "bgMusic", loop: true, 0.5f, oneShot: false);
        // Ten one-shots on the source that already plays the music: they must neither fail nor
        // replace its looping clip.
        for (var i = 0; i < 10; i++) output.Play(source, "touch", loop: false, 1f, oneShot: true);
        output.SetMute(source, true);
        output.SetVolume(source, 0.2f);
        output.Update();
        // A muted source still counts as playing. Without a device nothing plays, so both sides
        // are false.
        Assert.Equal(output.IsLive, output.IsPlaying(source));
        output.Stop(source);
        output.Update();
        Assert.False(output.IsPlaying(source));
        // The length comes from the bank, so it is right even where nothing can be heard.
        Assert.Equal(Bank.Duration("touch"), output.Length("touch"));
    }

    [Fact]
    public void Effects_asked_for_while_a_bank_is_still_making_them_are_not_lost()
    {
        // A start does not wait for the effects; whatever asks for one meanwhile waits for it instead.
        var bank = SoundBank.StartMaking();
        // Names are known before their samples exist, so this holds however far the making has
        // got.
        Assert.True(bank.Contains("shoot"));
        Assert.False(bank.Contains("noSuchClip"));
        Assert.Equal(Bank.Duration("catchedGold"), bank.Duration("catchedGold"));
        Assert.True(bank.TryGet("shoot", out var shoot));
        // Two banks made separately must give identical samples, so making an effect has to be
        // repeatable.
        Assert.Equal(Bank.Pcm16("shoot"), shoot.Pcm16.ToArray());
        bank.WaitForEffects();
        Assert.True(bank.EffectsMade);
        // TryGetReady reports only clips already made, so it shows that the wait above covered
        // each effect.
        foreach (var name in PitLark.Desktop.Sound.ClipNames.Effects) Assert.True(bank.TryGetReady(name, out _), name);
    }

    [Fact]
    public void Music_is_made_a_track_at_a_time_when_first_played_and_a_track_no_longer_played_is_let_go()
    {
        // The shared bank has its music already, so only a fresh one can show a track that is not
        // made yet.
        var bank = SoundBank.Create();
        long effects = bank.Bytes;
        // Asking for a track's length must not make it: the byte count stays the same and the
        // track is still not ready.
        Assert.Equal(Bank.Duration("bgMusic"), bank.Duration("bgMusic"), 2);
        Assert.Equal(effects, bank.Bytes);
        Assert.False(bank.TryGetReady("bgMusic", out _));

        using var output = AudioOutput.Open(bank);
        var source = new GameObject("music").AddComponent<AudioSource>();
        output.Play(source, "bgMusic", loop: true, 0.5f, oneShot: false);
        // Made in the background: the frame does not wait for it.
        if (output.IsLive) Assert.False(output.IsPlaying(source));
        else bank.Prepare("bgMusic");
        // Update runs on each turn, as it would each frame, and the 30 second limit turns a stuck
        // track into a failure instead of a hang.
        Assert.True(SpinWait.SpinUntil(() => { output.Update(); return bank.TryGetReady("bgMusic", out _); }, TimeSpan.FromSeconds(30)));
        // The track may have become ready after the last Update in the loop, so one more lets the
        // output start it.
        output.Update();
        Assert.Equal(output.IsLive, output.IsPlaying(source));
        // A clip takes two bytes a sample plus its WAV header: 20 seconds at 44100 samples a
        // second would add 1,764,000 bytes and the header.
        Assert.Equal(effects + Bank.Samples("bgMusic")!.Length * 2 + AudioClip.WavHeaderBytes, bank.Bytes);

        if (output.IsLive)
        {
            // The next track played: the one no longer played is let go, to be made again if it comes back.
            output.Stop(source);
            // Preparing the next track and waiting for it lets the Play below start at once, with
            // no Update between.
            bank.Prepare("bgBattle");
            Assert.True(SpinWait.SpinUntil(() => bank.TryGetReady("bgBattle", out _), TimeSpan.FromSeconds(30)));
            output.Play(source, "bgBattle", loop: true, 0.5f, oneShot: false);
            Assert.True(output.IsPlaying(source));
            Assert.False(bank.TryGetReady("bgMusic", out _));
            output.Stop(source);
        }
        else
        {
            // Without a device the track is released by hand, and the count must fall back to the
            // effects alone.
            bank.Release("bgMusic");
            Assert.Equal(effects, bank.Bytes);
        }
    }

    [Fact]
    public void Bus_gains_reach_the_sources_of_their_bus_at_once_and_carry_over_to_a_new_output()
    {
        var backend = AudioSystem.Backend;
        try
        {
            // Set before the output exists, so the check below shows that a new output takes over
            // gains chosen earlier.
            AudioSystem.SetBusGain(AudioBus.Music, 0.25f);
            using var output = AudioOutput.Open(Bank);
            AudioSystem.Backend = output;
            Assert.Equal(0.25f, output.BusGain(AudioBus.Music));

            var music = new GameObject("music").AddComponent<AudioSource>();
            music.Bus = AudioBus.Music;
            // No bus is set on this source; the gain it gets further down shows that it belongs to
            // Effects by default.
            var effects = new GameObject("effects").AddComponent<AudioSource>();
            output.Play(music, "bgMusic", loop: true, 0.8f, oneShot: false);
            output.Play(effects, "touch", loop: false, 0.5f, oneShot: false);
            // Heard volume is the source's volume times its bus gain, here 0.8 * 0.25 = 0.2.
            Assert.Equal(0.8f * 0.25f, output.HeardVolume(music), 5);

            // No Update follows, so the change must reach sources already playing at once: 0.8 *
            // 0.5 = 0.4 for the music and 0.5 * 0.1 = 0.05 for the effect.
            AudioSystem.SetBusGain(AudioBus.Music, 0.5f);
            AudioSystem.SetBusGain(AudioBus.Effects, 0.1f);
            Assert.Equal(0.8f * 0.5f, output.HeardVolume(music), 5);
            Assert.Equal(0.5f * 0.1f, output.HeardVolume(effects), 5);
            output.SetMute(music, true);
            Assert.Equal(0f, output.HeardVolume(music));
            output.Stop(music);
            output.Stop(effects);
        }
        finally
        {
            AudioSystem.Backend = backend;
            AudioSystem.Reset();
        }
    }

    [Fact]
    public void A_written_clip_reads_back_as_the_same_samples()
    {
        Assert.True(Bank.TryGet("catchedGold", out var clip));
        // A fresh name for each run keeps test runs at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"pitlark-{Guid.NewGuid():N}.wav");
        try
        {
            WavWriter.Write(path, clip);
            // The reader closes as the try block ends, before the file is deleted; Windows would
            // refuse to delete it while open.
            using var reader = new BinaryReader(File.OpenRead(path));
            Assert.Equal("RIFF", new string(reader.ReadChars(4)));
            // The RIFF size leaves out the first eight bytes, the tag and the size itself.
            Assert.Equal((int)reader.BaseStream.Length - 8, reader.ReadInt32());
            Assert.Equal("WAVEfmt ", new string(reader.ReadChars(8)));
            reader.ReadInt32();
            // Format 1 is plain PCM, and the next value is the channel count, so the clip is mono.
            Assert.Equal(1, reader.ReadInt16());
            Assert.Equal(1, reader.ReadInt16());
            Assert.Equal(44100, reader.ReadInt32());
            // Skips the byte rate, the block size and the bits per sample.
            reader.ReadBytes(8);
            Assert.Equal("data", new string(reader.ReadChars(4)));
            // The data size is in bytes, two for each sample.
            var count = reader.ReadInt32() / 2;
            var samples = Enumerable.Range(0, count).Select(_ => reader.ReadInt16()).ToArray();
            Assert.Equal(clip.Pcm16.ToArray(), samples);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Squares are taken in double to keep small samples exact enough: 0.5 and -0.5 give 0.5. An
    /// empty array throws in Average.
    /// </summary>
    private static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));
}
