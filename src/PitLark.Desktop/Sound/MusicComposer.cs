/*
 * Builds each background track from a table row and a seed and returns it as audio samples that
 * loop. Render turns the form string into four-bar phrases, composes each distinct letter once,
 * and then plays lead, bass, backing and drums into a single Mix bar by bar. Melodies and chords
 * stay in scale degrees until the local Pitch function turns them into MIDI notes, while bar and
 * step positions become seconds in the local Time function. The only randomness is one seeded
 * generator shared by the composing methods, so the order of their draws decides the tune.
 */
namespace PitLark.Desktop.Sound;

/// <summary>
/// The last member of each of these four enums is played by the default arm of its switch, so a
/// newly added value compiles and sounds like that member until it gets an arm of its own.
/// </summary>
internal enum LeadSound { Pulse, Flute, Mellow }
internal enum BassLine { Octaves, RootFifth, Drive, Calm }
internal enum Backing { Arpeggio, Strum, Pad }
internal enum Beat { Pop, Folk, Drive, Calm }

/// <summary>
/// One looping track: a key, two four-bar chord progressions and a form of four-bar phrases ("A" opens, "a" closes
/// on the tonic; "B"/"b" likewise on the second progression), with a lead, bass, backing and drums.
/// </summary>
internal sealed record Track(
    string Name, int Bpm, int Root, bool Minor, int[] ProgressionA, int[] ProgressionB, string Form,
    LeadSound Lead, BassLine Bass, Backing Backing, Beat Beat, uint Seed, double Swing = 0);

/// <summary>The game's music, composed from a seed per track within fixed forms, and rendered as seamless loops.</summary>
internal static class MusicComposer
{
    /// <summary>
    /// Progressions hold one chord root per bar, as scale degrees counted from 0: [0, 4, 5, 3] on
    /// root 48 gives C, G, A minor and F. Each needs four entries, because a phrase reads one for
    /// each of its four bars. The root is a MIDI note that the parts shift by whole octaves.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Track> Tracks = new Dictionary<string, Track>
    {
        [ClipNames.BgPlay1] = new(ClipNames.BgPlay1, 132, 48, false, [0, 4, 5, 3], [3, 0, 3, 4], "AaBa",
            LeadSound.Pulse, BassLine.Octaves, Backing.Arpeggio, Beat.Pop, 101),
        [ClipNames.BgPlay2] = new(ClipNames.BgPlay2, 116, 55, false, [0, 3, 0, 4], [5, 3, 0, 4], "AaBa",
            LeadSound.Flute, BassLine.RootFifth, Backing.Strum, Beat.Folk, 202, Swing: 0.18),
        [ClipNames.BgPlay3] = new(ClipNames.BgPlay3, 140, 53, false, [5, 3, 0, 4], [1, 4, 0, 4], "AaBa",
            LeadSound.Mellow, BassLine.Drive, Backing.Arpeggio, Beat.Pop, 303),
        [ClipNames.BgPlayBattle] = new(ClipNames.BgPlayBattle, 152, 57, true, [0, 5, 2, 6], [3, 0, 5, 6], "AaBba",
            LeadSound.Pulse, BassLine.Octaves, Backing.Arpeggio, Beat.Drive, 404),
        [ClipNames.BgMusic] = new(ClipNames.BgMusic, 100, 50, false, [0, 5, 3, 4], [3, 4, 2, 5], "ABa",
            LeadSound.Flute, BassLine.Calm, Backing.Pad, Beat.Calm, 505, Swing: 0.1),
        [ClipNames.BgBattle] = new(ClipNames.BgBattle, 124, 52, true, [0, 3, 5, 4], [5, 6, 0, 4], "AaBa",
            LeadSound.Mellow, BassLine.Drive, Backing.Arpeggio, Beat.Pop, 606),
    };

    /// <summary>
    /// Semitones above the tonic for degrees 0 to 6. Both scales must keep seven entries, since
    /// Pitch splits a degree into octaves of seven.
    /// </summary>
    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>
    /// Step and Length count sixteenths of a bar. Degree is relative to the tonic and may be
    /// negative or above 6, where 7 is the tonic an octave up.
    /// </summary>
    private readonly record struct Note(int Step, int Length, int Degree);

    // One-bar rhythms of 16 steps: (first step, length).
    private static readonly (int, int)[][] Rhythms =
    [
        [(0, 4), (4, 2), (6, 2), (8, 4), (12, 4)],
        [(0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4)],
        [(0, 6), (6, 2), (8, 8)],
        [(0, 2), (2, 2), (4, 2), (6, 2), (8, 4), (12, 2), (14, 2)],
        [(0, 3), (3, 3), (6, 2), (8, 6), (14, 2)],
        [(0, 4), (6, 2), (8, 2), (10, 2), (12, 4)],
    ];

    /// <summary>
    /// Rhythms for the last bar of a phrase. Each finishes with a note held over the second half of
    /// the bar, which gives the phrase a resting point.
    /// </summary>
    private static readonly (int, int)[][] Endings =
    [
        [(0, 4), (4, 4), (8, 8)],
        [(0, 2), (2, 2), (4, 4), (8, 8)],
        [(0, 6), (6, 2), (8, 8)],
    ];

    /// <summary>The length of a track in seconds, as <see cref="Render"/> makes it.</summary>
    public static double Seconds(string name)
    {
        var track = Tracks[name];
        // Four bars per letter and 16 steps per bar: BgPlay1 has 4 letters at 132 BPM, so 256
        // steps of about 0.1136 s, or 29.09 s. Render sizes its mix by the same sum, so change
        // both together.
        return track.Form.Length * 4 * 16 * (60.0 / track.Bpm / 4);
    }

    public static float[] Render(string name)
    {
        var track = Tracks[name];
        var step = 60.0 / track.Bpm / 4;
        var bars = track.Form.Length * 4;
        // The length is a whole number of bars, so the loop point falls on a bar line.
        var mix = new Mix(bars * 16 * step, loop: true, track.Seed);
        var scale = track.Minor ? MinorScale : MajorScale;

        var phrases = new Dictionary<char, List<Note>[]>();
        // Every draw moves the generator on, so adding, removing or reordering one changes all the
        // melody composed after it in that track.
        var random = new Random((int)track.Seed);
        List<Note>[] PhraseFor(char letter)
        {
            // A repeated letter returns here without drawing, so the repeat is note for note the
            // same.
            if (phrases.TryGetValue(letter, out var p)) return p;
            var upper = char.ToUpperInvariant(letter);
            // Letters other than A take the second progression, and also the higher register
            // through a lift of 2.
            var progression = upper == 'A' ? track.ProgressionA : track.ProgressionB;
            if (char.IsUpper(letter))
                p = ComposePhrase(random, progression, track.Minor, upper == 'A' ? 0 : 2, closing: false);
            else
            {
                // The closing phrase repeats its open twin and changes only the last bar.
                var open = PhraseFor(upper);
                // The first three bars are the same list objects as the open twin's, so a phrase
                // must not be edited once composed. The new last bar continues from the end of bar
                // three.
                p = [open[0], open[1], open[2], ComposeBar(random, progression[3], track.Minor, open[2].Last().Degree, upper == 'A' ? 0 : 2, ending: true)];
            }
            phrases[letter] = p;
            return p;
        }

        // Swing delays only the off-beat eighths (steps 2, 6, 10 and 14), by twice its value in
        // steps: 0.18 moves step 2 to 2.36. All parts take their times from here, which keeps them
        // swinging together.
        double Time(int bar, int s) => (bar * 16 + s + (s % 4 == 2 ? track.Swing * 2 : 0)) * step;
        int Pitch(int baseNote, int degree)
        {
            // Floor, not integer division, keeps degrees below the tonic right: -3 gives octave -1
            // and index 4, so 7 - 12 = -5 semitones.
            var octave = (int)Math.Floor(degree / 7.0);
            return baseNote + scale[degree - octave * 7] + 12 * octave;
        }

        for (var phrase = 0; phrase < track.Form.Length; phrase++)
        {
            var letter = track.Form[phrase];
            var melody = PhraseFor(letter);
            var progression = char.ToUpperInvariant(letter) == 'A' ? track.ProgressionA : track.ProgressionB;
            for (var b = 0; b < 4; b++)
            {
                var bar = phrase * 4 + b;
                var chord = progression[b];
                foreach (var note in melody[b])
                    PlayLead(mix, track.Lead, Time(bar, note.Step), note.Length * step, Pitch(track.Root + 24, note.Degree), step);
                PlayBass(mix, track.Bass, bar, chord, Time, d => Pitch(track.Root - 12, d), step);
                PlayBacking(mix, track.Backing, bar, chord, Time, d => Pitch(track.Root + 12, d), step);
                PlayDrums(mix, track.Beat, bar, Time, fill: b == 3);
            }
        }

        // Unlike the one-shot effects, the track is neither trimmed nor faded, as either would
        // break the loop.
        return mix.WithoutDc().Levelled(-19, -3);
    }

    // Where each bar of a phrase leans, in scale steps above the tonic: up to a peak in the second bar, then home.
    private static readonly int[] Contour = [2, 5, 4, 1];

    private static List<Note>[] ComposePhrase(Random random, int[] progression, bool minor, int lift, bool closing)
    {
        var bars = new List<Note>[4];
        // The melody starts out from the first chord's third, raised by the lift.
        var previous = progression[0] + 2 + lift;
        for (var b = 0; b < 4; b++)
        {
            bars[b] = ComposeBar(random, progression[b], minor, previous, lift, ending: b == 3 && closing, openEnding: b == 3, bar: b);
            // Handing on the last degree makes each bar start near where the one before it
            // stopped.
            previous = bars[b].Last().Degree;
        }
        return bars;
    }

    /// <summary>
    /// A bar of melody: chord tones on the strong beats, pentatonic steps between them, drawn towards the bar's place
    /// in the phrase's arc. A closing bar lands on the tonic, an open one on the chord's third or fifth.
    /// </summary>
    private static List<Note> ComposeBar(Random random, int chord, bool minor, int previous, int lift, bool ending, bool openEnding = false, int bar = 3)
    {
        var rhythm = ending || openEnding ? Endings[random.Next(Endings.Length)] : Rhythms[random.Next(Rhythms.Length)];
        // The melody keeps to 13 degrees: -3 to 9 for A phrases, -1 to 11 for B phrases with their
        // lift of 2.
        var low = -3 + lift;
        var high = 9 + lift;
        var center = Contour[bar] + lift;
        var notes = new List<Note>();
        var current = previous;
        var repeats = 0;
        for (var i = 0; i < rhythm.Length; i++)
        {
            var (s, length) = rhythm[i];
            var last = i == rhythm.Length - 1;
            int degree;
            // The landing tests come before the strong-beat test because an ending's last note
            // starts on step 8, which would otherwise match that one.
            if (last && ending) degree = Nearest(current, d => Mod7(d) == 0, low, high);
            else if (last && openEnding) degree = Nearest(current, d => Mod7(d) == Mod7(chord + 4) || Mod7(d) == Mod7(chord + 2), low, high);
            else if (s % 8 == 0)
            {
                // Aims halfway between the current note and the bar's centre, give or take one.
                // With both at 2 over chord 0, targets 1, 2 and 3 settle on degrees 0, 2 and 2.
                var target = (current + center) / 2 + random.Next(-1, 2);
                degree = Nearest(target, d => IsChordTone(d, chord), low, high);
            }
            else
            {
                // More than one degree off centre, three of the four moves lead back towards it;
                // nearer than that, up and down are equally likely.
                int[] moves = current < center - 1 ? [1, 1, 2, -1] : current > center + 1 ? [-1, -1, -2, 1] : [-2, -1, 1, 2];
                var move = moves[random.Next(moves.Length)];
                if (current + move < low || current + move > high) move = -move;
                degree = current + move;
                // One more step the same way leaves the skipped degree, since no two skipped
                // degrees are neighbours: in major, 2 + 1 = 3 becomes 4. The clamp comes after, so
                // the range wins over the scale.
                if (!IsPentatonic(degree, minor)) degree += Math.Sign(move);
                degree = Math.Clamp(degree, low, high);
            }
            repeats = degree == current ? repeats + 1 : 0;
            if (repeats >= 2 && !last) { degree += degree < center ? 1 : -1; repeats = 0; }
            notes.Add(new Note(s, length, degree));
            current = degree;
        }
        return notes;
    }

    /// <summary>
    /// The remainder takes the sign of d in C#, so -3 % 7 is -3; adding 7 brings it to 4.
    /// </summary>
    private static int Mod7(int d) => ((d % 7) + 7) % 7;
    /// <summary>
    /// Root, third and fifth in any octave: chord 5 accepts 5, 7 and 9, and also 0 and 2.
    /// </summary>
    private static bool IsChordTone(int degree, int chord) => Mod7(degree - chord) is 0 or 2 or 4;
    /// <summary>
    /// Drops the fourth and seventh in major, the second and sixth in minor.
    /// </summary>
    private static bool IsPentatonic(int degree, bool minor) => minor ? Mod7(degree) is not (1 or 5) : Mod7(degree) is not (3 or 6);

    /// <summary>
    /// Searches outwards from the start and tries the lower side first, so a tie goes down: from 3
    /// over chord 0 it returns 2, not 4.
    /// </summary>
    private static int Nearest(int from, Func<int, bool> fits, int low, int high)
    {
        for (var distance = 0; distance < 14; distance++)
        {
            if (from - distance >= low && fits(from - distance)) return from - distance;
            if (from + distance <= high && fits(from + distance)) return from + distance;
        }
        return Math.Clamp(from, low, high);
    }

    private static void PlayLead(Mix m, LeadSound sound, double t, double length, int midi, double step)
    {
        var f = Mix.Midi(midi);
        // Sounding for 85% of the written length separates repeated notes.
        var gate = length * 0.85;
        Voice voice = sound switch
        {
            LeadSound.Pulse => new Voice(Waveform.Square, f, gate, 0.22f, Attack: 0.004, Decay: 0.15, Sustain: 0.6f, Release: 0.05, Duty: 0.25, Cutoff: 4200, VibratoDepth: 0.003),
            LeadSound.Flute => new Voice(Waveform.Triangle, f, gate, 0.4f, Attack: 0.03, Decay: 0.3, Sustain: 0.75f, Release: 0.08, VibratoDepth: 0.005, VibratoRate: 5),
            _ => new Voice(Waveform.Square, f, gate, 0.2f, Attack: 0.01, Decay: 0.2, Sustain: 0.6f, Release: 0.07, Duty: 0.5, Cutoff: 2200, VibratoDepth: 0.004),
        };
        m.Add(t, voice);
        // A quiet echo three steps later gives the lead some room.
        m.Add(t + step * 3, voice with { Volume = voice.Volume * 0.28f, Cutoff = 1800 });
    }

    /// <summary>
    /// Offsets are scale degrees above the chord root, not semitones: 4 is the fifth and 7 the
    /// octave, so the line follows the track's scale.
    /// </summary>
    private static void PlayBass(Mix m, BassLine line, int bar, int chord, Func<int, int, double> time, Func<int, int> pitch, double step)
    {
        (int Step, int Offset, int Length)[] pattern = line switch
        {
            BassLine.Octaves => [(0, 0, 2), (2, 7, 2), (4, 0, 2), (6, 7, 2), (8, 0, 2), (10, 7, 2), (12, 0, 2), (14, 7, 2)],
            BassLine.RootFifth => [(0, 0, 4), (4, 4, 4), (8, 0, 4), (12, 4, 4)],
            BassLine.Drive => [(0, 0, 2), (2, 0, 2), (4, 0, 2), (6, 0, 2), (8, 0, 2), (10, 0, 2), (12, 4, 2), (14, 4, 2)],
            _ => [(0, 0, 6), (6, 4, 2), (8, 0, 8)],
        };
        foreach (var (s, offset, length) in pattern)
        {
            var f = Mix.Midi(pitch(chord + offset));
            m.Add(time(bar, s), new Voice(Waveform.Triangle, f, length * step * 0.8, 0.45f, Attack: 0.003, Decay: 0.2, Sustain: 0.7f, Release: 0.04));
        }
    }

    private static void PlayBacking(Mix m, Backing backing, int bar, int chord, Func<int, int, double> time, Func<int, int> pitch, double step)
    {
        // The triad plus the root an octave up. The arpeggio runs through all four on each beat;
        // strum and pad use only the first three.
        int[] tones = [chord, chord + 2, chord + 4, chord + 7];
        switch (backing)
        {
            case Backing.Arpeggio:
                for (var s = 0; s < 16; s++)
                    m.Add(time(bar, s), new Voice(Waveform.Square, Mix.Midi(pitch(tones[s % 4])), step * 0.6, 0.06f,
                        Attack: 0.002, Decay: 0.05, Sustain: 0.4f, Release: 0.03, Duty: 0.125, Cutoff: 3000));
                break;
            case Backing.Strum:
                // Strums fall on the second and fourth beats, their notes 12 ms apart like a hand
                // crossing strings.
                foreach (var s in new[] { 4, 12 })
                    for (var k = 0; k < 3; k++)
                        m.Add(time(bar, s) + k * 0.012, new Voice(Waveform.Square, Mix.Midi(pitch(tones[k])), step * 1.2, 0.06f,
                            Attack: 0.002, Decay: 0.08, Sustain: 0.3f, Release: 0.08, Duty: 0.3, Cutoff: 2500));
                break;
            default:
                for (var k = 0; k < 3; k++)
                    m.Add(time(bar, 0), new Voice(Waveform.Square, Mix.Midi(pitch(tones[k])), step * 15, 0.045f,
                        Attack: 0.15, Decay: 0.6, Sustain: 0.6f, Release: 0.25, Duty: 0.5, Cutoff: 1100, VibratoDepth: 0.002, VibratoRate: 4));
                break;
        }
    }

    private static void PlayDrums(Mix m, Beat beat, int bar, Func<int, int, double> time, bool fill)
    {
        switch (beat)
        {
            case Beat.Pop:
                Drums.Kick(m, time(bar, 0), 1); Drums.Kick(m, time(bar, 8), 1);
                Drums.Snare(m, time(bar, 4), 0.8f); Drums.Snare(m, time(bar, 12), 0.8f);
                // The off-beat hats are the louder ones, answering the kick and snare on the
                // beats.
                for (var s = 0; s < 16; s += 2) Drums.Hat(m, time(bar, s), s % 4 == 2 ? 1f : 0.6f);
                break;
            case Beat.Folk:
                Drums.Kick(m, time(bar, 0), 0.9f); Drums.Kick(m, time(bar, 8), 0.8f);
                Drums.Snare(m, time(bar, 4), 0.45f); Drums.Snare(m, time(bar, 12), 0.45f);
                for (var s = 0; s < 16; s += 2) Drums.Shaker(m, time(bar, s), s % 4 == 0 ? 1f : 0.6f);
                break;
            case Beat.Drive:
                foreach (var s in new[] { 0, 6, 8, 11 }) Drums.Kick(m, time(bar, s), 1);
                Drums.Snare(m, time(bar, 4), 0.9f); Drums.Snare(m, time(bar, 12), 0.9f);
                for (var s = 0; s < 16; s++) Drums.Hat(m, time(bar, s), s % 2 == 0 ? 0.9f : 0.45f);
                break;
            default:
                Drums.Kick(m, time(bar, 0), 0.7f); Drums.Kick(m, time(bar, 10), 0.5f);
                Drums.Snare(m, time(bar, 8), 0.35f);
                foreach (var s in new[] { 2, 6, 10, 14 }) Drums.Shaker(m, time(bar, s), 0.8f);
                break;
        }
        // The last bar of each phrase gets two growing snare hits on top of its pattern, leading
        // into the next phrase; the calm beat goes without.
        if (fill && beat != Beat.Calm)
        {
            Drums.Snare(m, time(bar, 14), 0.6f);
            Drums.Snare(m, time(bar, 15), 0.8f);
        }
    }
}
