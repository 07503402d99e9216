namespace PitLark.Desktop.Sound;

/// <summary>The sound effects and jingles, each built from a few synthesised voices.</summary>
internal static class Effects
{
    public static float[] Render(string name) => name switch
    {
        ClipNames.Touch => Touch(),
        ClipNames.Shoot => Shoot(),
        ClipNames.PullUp => PullUp(),
        ClipNames.CatchedGold => CatchedGold(),
        ClipNames.CatchedDiamond => CatchedDiamond(),
        ClipNames.CatchedRock => CatchedRock(),
        ClipNames.ScoreAdd => ScoreAdd(),
        ClipNames.ScoreAddAfter => ScoreAddAfter(),
        ClipNames.TimeTick => TimeTick(),
        ClipNames.Bomb => Bomb(),
        ClipNames.CollectDiamond => CollectDiamond(),
        ClipNames.BgIntroFirst => IntroFirst(),
        ClipNames.BgIntroMid => IntroMid(),
        _ => throw new ArgumentException($"no effect named \"{name}\"", nameof(name)),
    };

    // Clips are made to a loudness (LUFS) with their peaks held under a ceiling, so that any of them can sound over
    // the music and each other with room to spare: the cues a player listens for (the countdown tick, the button tap)
    // a little louder than the chimes, the bomb loudest, the winch, which runs under every catch, a little under them.
    private const double PeakCeiling = -4;
    private const double BombPeak = -3;

    private static double N(double midi) => Mix.Midi(midi);

    // A one-shot without its silent tail or DC, faded at both ends, at its loudness.
    private static float[] Done(Mix m, double lufs, double peakDb, double fadeIn = 0.002, double fadeOut = 0.01) =>
        m.Trimmed(fadeOut).WithoutDc().Faded(fadeIn, fadeOut).Levelled(lufs, peakDb);

    // A soft wooden pop.
    private static float[] Touch()
    {
        var m = new Mix(0.09, false, 11);
        m.Add(0, new Voice(Waveform.Sine, 1250, 0.02, 0.9f, Attack: 0.001, Decay: 0.018, Sustain: 0, Release: 0.05, SlideTo: 700));
        m.Add(0, new Voice(Waveform.Triangle, 2500, 0.01, 0.25f, Attack: 0.0005, Decay: 0.008, Sustain: 0, Release: 0.02));
        return Done(m, -17, PeakCeiling);
    }

    // The claw leaving: a falling zip over a breath of air.
    private static float[] Shoot()
    {
        var m = new Mix(0.32, false, 12);
        m.Add(0, new Voice(Waveform.Square, 1400, 0.2, 0.35f, Attack: 0.003, Decay: 0.12, Sustain: 0.2f, Release: 0.08, Duty: 0.3, SlideTo: 220, Cutoff: 3500));
        m.Add(0, new Voice(Waveform.Noise, 9000, 0.18, 0.3f, Attack: 0.01, Decay: 0.1, Sustain: 0.1f, Release: 0.1, Cutoff: 2500, SlideTo: 3000));
        return Done(m, -18.5, PeakCeiling);
    }

    // A winch: ratchet clicks over a motor's buzz; one second holds whole cycles of both, so it loops exactly. The
    // buzz's overtones and the clicks carry it on speakers that cannot give the motor's low hum.
    private static float[] PullUp()
    {
        const double length = 1.0;
        var m = new Mix(length, true, 13);
        m.Add(0, new Voice(Waveform.Triangle, 60, length, 0.07f, Attack: 0, Decay: 0, Sustain: 1, Release: 0));
        m.Add(0, new Voice(Waveform.Triangle, 120, length, 0.08f, Attack: 0, Decay: 0, Sustain: 1, Release: 0));
        foreach (var (f, v) in new[] { (240.0, 0.06f), (360.0, 0.05f), (480.0, 0.035f), (600.0, 0.025f), (840.0, 0.015f) })
            m.Add(0, new Voice(Waveform.Sine, f, length, v, Attack: 0, Decay: 0, Sustain: 1, Release: 0));
        m.Add(0, new Voice(Waveform.Sine, 180, length, 0.05f, Attack: 0, Decay: 0, Sustain: 1, Release: 0));
        for (var i = 0; i < 12; i++)
        {
            var t = i * length / 12;
            m.Add(t, new Voice(Waveform.Noise, 6000, 0.006, 0.55f, Attack: 0.0005, Decay: 0.004, Sustain: 0, Release: 0.012, Cutoff: 3000));
            m.Add(t, new Voice(Waveform.Sine, 900, 0.004, 0.4f, Attack: 0.0005, Decay: 0.004, Sustain: 0, Release: 0.01));
            m.Add(t, new Voice(Waveform.Triangle, 1700, 0.003, 0.15f, Attack: 0.0005, Decay: 0.003, Sustain: 0, Release: 0.008));
        }
        return m.Saturated(2).WithoutDc().Levelled(-20, PeakCeiling);
    }

    // Bell partials of a bright nugget.
    private static float[] CatchedGold()
    {
        var m = new Mix(0.55, false, 14);
        foreach (var (f, v, d) in new[] { (1568.0, 0.5f, 0.18), (2349.0, 0.3f, 0.12), (3951.0, 0.15f, 0.06), (1046.5, 0.25f, 0.22) })
            m.Add(0, new Voice(Waveform.Sine, f, 0.05, v, Attack: 0.001, Decay: d, Sustain: 0, Release: 0.45));
        m.Add(0.06, new Voice(Waveform.Sine, 2093, 0.05, 0.3f, Attack: 0.001, Decay: 0.15, Sustain: 0, Release: 0.35));
        return Done(m, -18.5, PeakCeiling);
    }

    // A quick sparkle climbing a major chord.
    private static float[] CatchedDiamond()
    {
        var m = new Mix(0.75, false, 15);
        var notes = new[] { 84, 88, 91, 96, 100 };
        for (var i = 0; i < notes.Length; i++)
        {
            var t = i * 0.055;
            m.Add(t, new Voice(Waveform.Sine, N(notes[i]), 0.04, 0.45f, Attack: 0.001, Decay: 0.12, Sustain: 0, Release: 0.35));
            m.Add(t, new Voice(Waveform.Sine, N(notes[i]) * 2.76, 0.02, 0.12f, Attack: 0.001, Decay: 0.05, Sustain: 0, Release: 0.1));
        }
        m.Add(0.28, new Voice(Waveform.Square, N(108), 0.03, 0.06f, Attack: 0.001, Decay: 0.05, Sustain: 0, Release: 0.2, Duty: 0.25, Cutoff: 6000));
        return Done(m, -18.5, PeakCeiling);
    }

    // A stony knock: a low thud for weight, with a crunch of grit and a hard knock in the middle of the range, which is
    // what a laptop's small speakers can give.
    private static float[] CatchedRock()
    {
        var m = new Mix(0.35, false, 16);
        m.Add(0, new Voice(Waveform.Sine, 140, 0.08, 0.4f, Attack: 0.002, Decay: 0.07, Sustain: 0, Release: 0.2, SlideTo: 55));
        m.Add(0, new Voice(Waveform.Noise, 2500, 0.05, 0.45f, Attack: 0.001, Decay: 0.04, Sustain: 0, Release: 0.1, Cutoff: 900));
        m.Add(0, new Voice(Waveform.Noise, 7000, 0.04, 0.45f, Attack: 0.0005, Decay: 0.035, Sustain: 0.1f, Release: 0.08, Cutoff: 3200));
        m.Add(0.004, new Voice(Waveform.Triangle, 520, 0.03, 0.5f, Attack: 0.0005, Decay: 0.04, Sustain: 0, Release: 0.08, SlideTo: 330));
        m.Add(0.015, new Voice(Waveform.Triangle, 320, 0.02, 0.35f, Attack: 0.001, Decay: 0.04, Sustain: 0, Release: 0.06, SlideTo: 200));
        for (var i = 0; i < 4; i++)
            m.Add(0.03 + i * 0.017, new Voice(Waveform.Noise, 5000, 0.004, 0.25f - i * 0.05f, Attack: 0.0005, Decay: 0.004, Sustain: 0, Release: 0.01, Cutoff: 2600));
        return Done(m.Saturated(2.5), -18, PeakCeiling);
    }

    // Coins into the purse: two quick rising blips.
    private static float[] ScoreAdd()
    {
        var m = new Mix(0.35, false, 17);
        m.Add(0, new Voice(Waveform.Square, N(83), 0.05, 0.3f, Attack: 0.001, Decay: 0.05, Sustain: 0.4f, Release: 0.03, Duty: 0.25, Cutoff: 5000));
        m.Add(0.065, new Voice(Waveform.Square, N(88), 0.12, 0.3f, Attack: 0.001, Decay: 0.08, Sustain: 0.3f, Release: 0.12, Duty: 0.25, Cutoff: 5000));
        m.Add(0.065, new Voice(Waveform.Sine, N(100), 0.05, 0.15f, Attack: 0.001, Decay: 0.06, Sustain: 0, Release: 0.1));
        return Done(m, -18.5, PeakCeiling);
    }

    // A light rising blip as the money text leaves.
    private static float[] ScoreAddAfter()
    {
        var m = new Mix(0.18, false, 18);
        m.Add(0, new Voice(Waveform.Triangle, N(79), 0.08, 0.5f, Attack: 0.002, Decay: 0.06, Sustain: 0.3f, Release: 0.08, SlideTo: N(86)));
        return Done(m, -20, PeakCeiling);
    }

    // A wood-block tick.
    private static float[] TimeTick()
    {
        var m = new Mix(0.12, false, 19);
        m.Add(0, new Voice(Waveform.Sine, 1800, 0.01, 0.7f, Attack: 0.0005, Decay: 0.02, Sustain: 0, Release: 0.06));
        m.Add(0, new Voice(Waveform.Sine, 900, 0.01, 0.35f, Attack: 0.0005, Decay: 0.03, Sustain: 0, Release: 0.06));
        m.Add(0, new Voice(Waveform.Noise, 12000, 0.003, 0.3f, Attack: 0.0002, Decay: 0.002, Sustain: 0, Release: 0.004));
        return Done(m, -16.5, PeakCeiling);
    }

    // A blast: a low boom under noise that darkens as it dies away, with a sharp crack on top, a roar in the middle of
    // the range and crackling debris, so it still sounds like a blast where the boom itself cannot be heard.
    private static float[] Bomb()
    {
        var m = new Mix(1.3, false, 20);
        m.Add(0, new Voice(Waveform.Sine, 90, 0.25, 0.5f, Attack: 0.004, Decay: 0.25, Sustain: 0, Release: 0.6, SlideTo: 28));
        m.Add(0, new Voice(Waveform.Saw, 110, 0.15, 0.3f, Attack: 0.002, Decay: 0.12, Sustain: 0.1f, Release: 0.35, SlideTo: 45, Cutoff: 900));
        m.Add(0, new Voice(Waveform.Noise, 9000, 0.2, 0.7f, Attack: 0.002, Decay: 0.18, Sustain: 0.1f, Release: 0.9, Cutoff: 1800, SlideTo: 600));
        m.Add(0, new Voice(Waveform.Noise, 3000, 0.12, 0.5f, Attack: 0.001, Decay: 0.3, Sustain: 0.2f, Release: 0.8, Cutoff: 500));
        m.Add(0.003, new Voice(Waveform.Noise, 8000, 0.15, 0.6f, Attack: 0.002, Decay: 0.25, Sustain: 0.2f, Release: 0.6, Cutoff: 2400));
        m.Add(0, new Voice(Waveform.Noise, 15000, 0.015, 0.35f, Attack: 0.0005, Decay: 0.012, Sustain: 0, Release: 0.03, Cutoff: 6000));
        m.Add(0.04, new Voice(Waveform.Noise, 15000, 0.02, 0.3f, Attack: 0.001, Decay: 0.02, Sustain: 0, Release: 0.05));
        var debris = new Random(20);
        for (var i = 0; i < 14; i++)
        {
            var t = 0.08 + i * 0.045 + debris.NextDouble() * 0.03;
            m.Add(t, new Voice(Waveform.Noise, 6000, 0.004, 0.3f * (1 - i / 16f), Attack: 0.0005, Decay: 0.004, Sustain: 0, Release: 0.012, Cutoff: 3000));
        }
        return Done(m.Saturated(3), -16.5, BombPeak, 0.001, 0.05);
    }

    // The target is met: a bright rising fanfare with a held chord.
    private static float[] CollectDiamond()
    {
        var m = new Mix(1.2, false, 21);
        var run = new[] { 72, 76, 79, 84 };
        for (var i = 0; i < run.Length; i++)
            Lead(m, i * 0.08, run[i], 0.07, 0.3f);
        foreach (var n in new[] { 84, 88, 91 })
            m.Add(0.32, new Voice(Waveform.Square, N(n), 0.45, 0.12f, Attack: 0.01, Decay: 0.3, Sustain: 0.5f, Release: 0.35, Duty: 0.25, Cutoff: 4000, VibratoDepth: 0.004));
        m.Add(0.32, new Voice(Waveform.Sine, N(103), 0.05, 0.15f, Attack: 0.001, Decay: 0.2, Sustain: 0, Release: 0.5));
        return Done(m, -18, PeakCeiling);
    }

    // A level begins: a short call to work.
    private static float[] IntroFirst()
    {
        const double beat = 60.0 / 150;
        var m = new Mix(beat * 8 + 0.6, false, 22);
        var melody = new (double Beat, int Note, double Len)[]
        {
            (0, 67, 0.5), (0.5, 72, 0.5), (1, 76, 0.5), (1.5, 79, 1), (2.5, 76, 0.5), (3, 79, 1),
            (4, 81, 0.5), (4.5, 79, 0.5), (5, 76, 0.5), (5.5, 74, 0.5), (6, 72, 2),
        };
        foreach (var (b, n, l) in melody) Lead(m, b * beat, n, l * beat * 0.9, 0.3f);
        foreach (var (b, n) in new[] { (0.0, 48), (2.0, 55), (4.0, 53), (6.0, 48) })
            m.Add(b * beat, new Voice(Waveform.Triangle, N(n), beat * 1.8, 0.4f, Attack: 0.005, Decay: 0.3, Sustain: 0.6f, Release: 0.1));
        for (var b = 0; b < 8; b++) Drums.Hat(m, b * beat + beat / 2, 0.5f);
        foreach (var b in new[] { 0.0, 2, 4, 6 }) Drums.Kick(m, b * beat, 0.8f);
        foreach (var b in new[] { 1.0, 3, 5 }) Drums.Snare(m, b * beat, 0.6f);
        return Done(m, -20, PeakCeiling);
    }

    // A level ends: a settled, descending phrase with a final chord.
    private static float[] IntroMid()
    {
        const double beat = 60.0 / 126;
        var m = new Mix(beat * 8 + 0.8, false, 23);
        var melody = new (double Beat, int Note, double Len)[]
        {
            (0, 79, 0.5), (0.5, 77, 0.5), (1, 76, 0.5), (1.5, 74, 0.5), (2, 72, 1), (3, 74, 1),
            (4, 76, 0.5), (4.5, 79, 0.5), (5, 84, 3),
        };
        foreach (var (b, n, l) in melody) Lead(m, b * beat, n, l * beat * 0.9, 0.3f);
        foreach (var (b, n) in new[] { (0.0, 53), (2.0, 48), (4.0, 55), (5.0, 48) })
            m.Add(b * beat, new Voice(Waveform.Triangle, N(n), beat * (b >= 5 ? 2.8 : 1.8), 0.4f, Attack: 0.005, Decay: 0.4, Sustain: 0.6f, Release: 0.2));
        foreach (var n in new[] { 64, 67, 72 })
            m.Add(5 * beat, new Voice(Waveform.Square, N(n), beat * 2.6, 0.07f, Attack: 0.02, Decay: 0.4, Sustain: 0.5f, Release: 0.4, Duty: 0.125, Cutoff: 3000));
        foreach (var b in new[] { 0.0, 2, 4, 5 }) Drums.Kick(m, b * beat, 0.7f);
        foreach (var b in new[] { 1.0, 3 }) Drums.Snare(m, b * beat, 0.5f);
        return Done(m, -20, PeakCeiling);
    }

    private static void Lead(Mix m, double start, int note, double gate, float volume) =>
        m.Add(start, new Voice(Waveform.Square, N(note), gate, volume, Attack: 0.004, Decay: 0.12, Sustain: 0.55f, Release: 0.06, Duty: 0.25, Cutoff: 4500, VibratoDepth: 0.003));
}

/// <summary>Drum voices shared by the jingles and the music.</summary>
internal static class Drums
{
    public static void Kick(Mix m, double t, float v) =>
        m.Add(t, new Voice(Waveform.Sine, 160, 0.09, 0.9f * v, Attack: 0.001, Decay: 0.07, Sustain: 0, Release: 0.08, SlideTo: 42));

    public static void Snare(Mix m, double t, float v)
    {
        m.Add(t, new Voice(Waveform.Noise, 11000, 0.05, 0.45f * v, Attack: 0.001, Decay: 0.05, Sustain: 0, Release: 0.08, Cutoff: 6000));
        m.Add(t, new Voice(Waveform.Triangle, 190, 0.03, 0.35f * v, Attack: 0.001, Decay: 0.04, Sustain: 0, Release: 0.04, SlideTo: 150));
    }

    public static void Hat(Mix m, double t, float v) =>
        m.Add(t, new Voice(Waveform.Noise, 20000, 0.008, 0.14f * v, Attack: 0.0005, Decay: 0.012, Sustain: 0, Release: 0.02));

    public static void Shaker(Mix m, double t, float v) =>
        m.Add(t, new Voice(Waveform.Noise, 16000, 0.02, 0.08f * v, Attack: 0.008, Decay: 0.02, Sustain: 0, Release: 0.03, Cutoff: 9000));
}
