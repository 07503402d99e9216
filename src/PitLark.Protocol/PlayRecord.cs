using System.Globalization;
using System.Text;

namespace PitLark.Protocol;

/// <summary>
/// One input of a play at a simulation step: the pointer going down, up or moving at a pixel of the play's view
/// (<see cref="X"/>, <see cref="Y"/> from its bottom-left corner), or a key going down or up (the game's key number).
/// </summary>
public readonly record struct PlayInput(int Step, int Code, int X = 0, int Y = 0)
{
    public const int PointerDown = 1, PointerUp = 2, PointerMove = 3;
    /// <summary>A key going down is this plus the key's number; going up, <see cref="KeyUpBase"/> plus it.</summary>
    public const int KeyDownBase = 16, KeyUpBase = 128;
    public const int MaxKey = 111;
    /// <summary>The largest pixel coordinate a pointer input may carry.</summary>
    public const int MaxCoordinate = 16384;

    public bool IsPointer => Code is PointerDown or PointerUp or PointerMove;
    public static PlayInput KeyDown(int step, int key) => new(step, KeyDownBase + key);
    public static PlayInput KeyUp(int step, int key) => new(step, KeyUpBase + key);
}

/// <summary>
/// A play as its inputs: everything a headless game needs to play it again exactly. The simulation is a pure
/// function of the build (<see cref="SimulationVersion"/>), the level or stage, the starting values, the seed and
/// the inputs by step, so the record is small enough to travel with a battle report.
/// <para>Wire text: "PR2" then, separated by ".", the simulation version, the mode, the level, the seed, the last
/// step, the starting values ("name=value" joined by ",", or "-" for none) and the inputs, base64url of
/// (step delta, code) pairs as unsigned LEB128 numbers, a pointer's code followed by its x and y.</para>
/// </summary>
public sealed record PlayRecord
{
    public const string FormatTag = "PR2";
    public const char Separator = '.';
    /// <summary>More than any level's play writes; a longer text is refused before it is read.</summary>
    public const int MaxChars = 8 * 1024;
    public const int MaxInputs = 4096;
    public const int MaxStartValues = 64;
    public const int MaxNameLength = 32;
    /// <summary>Steps in a game second.</summary>
    public const int StepsPerSecond = 60;
    /// <summary>Far longer than any level can run (its clock, extra time, a continue and the banners).</summary>
    public const int MaxSteps = 15 * 60 * StepsPerSecond;

    public const int ModeClassic = 0, ModeChallenge = 1, ModeBattle = 2;

    public int SimulationVersion { get; init; }
    public int Mode { get; init; }
    /// <summary>The classic level or the challenge stage.</summary>
    public int Level { get; init; }
    public int Seed { get; init; }
    /// <summary>The step at which the play ended.</summary>
    public int LastStep { get; init; }
    /// <summary>The profile values the play starts with, in the order the game wrote them.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Start { get; init; } = [];
    /// <summary>Inputs in step order; several may share a step.</summary>
    public IReadOnlyList<PlayInput> Inputs { get; init; } = [];

    public int StartValue(string name, int fallback = 0)
    {
        foreach (var (key, value) in Start)
            if (key == name) return value;
        return fallback;
    }

    public override string ToString()
    {
        var sb = new StringBuilder(64 + Inputs.Count * 3);
        sb.Append(FormatTag);
        foreach (int n in new[] { SimulationVersion, Mode, Level, Seed, LastStep })
            sb.Append(Separator).Append(n.ToString(CultureInfo.InvariantCulture));
        sb.Append(Separator);
        if (Start.Count == 0) sb.Append('-');
        for (int i = 0; i < Start.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Start[i].Key).Append('=').Append(Start[i].Value.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(Separator);
        var bytes = new List<byte>(Inputs.Count * 3);
        int last = 0;
        foreach (var input in Inputs)
        {
            WriteVarint(bytes, (uint)(input.Step - last));
            WriteVarint(bytes, (uint)input.Code);
            if (input.IsPointer)
            {
                WriteVarint(bytes, (uint)Math.Clamp(input.X, 0, PlayInput.MaxCoordinate));
                WriteVarint(bytes, (uint)Math.Clamp(input.Y, 0, PlayInput.MaxCoordinate));
            }
            last = input.Step;
        }
        sb.Append(Convert.ToBase64String(bytes.ToArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_'));
        return sb.ToString();
    }

    /// <summary>Reads a record's wire text; answers false with the reason for anything malformed, oversized or of another format.</summary>
    public static bool TryRead(string? text, out PlayRecord? record, out string? problem)
    {
        record = null;
        problem = Read(text, ref record);
        return problem == null;
    }

    private static string? Read(string? text, ref PlayRecord? record)
    {
        if (string.IsNullOrEmpty(text)) return "the record is empty";
        if (text.Length > MaxChars) return "the record is longer than " + MaxChars.ToString(CultureInfo.InvariantCulture) + " characters";
        var parts = text.Split(Separator);
        if (parts[0] != FormatTag) return "not a play record of a known format";
        if (parts.Length != 8) return "the record has " + parts.Length.ToString(CultureInfo.InvariantCulture) + " parts, not 8";
        var numbers = new int[5];
        string[] names = ["simulation version", "mode", "level", "seed", "last step"];
        for (int i = 0; i < 5; i++)
            if (!int.TryParse(parts[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
                return "the " + names[i] + " is not a number";
        if (numbers[1] is < ModeClassic or > ModeBattle) return "an unknown mode";
        if (numbers[2] < 1) return "the level is not a level";
        if (numbers[4] > MaxSteps) return "the play is longer than any level";

        var start = new List<KeyValuePair<string, int>>();
        if (parts[6] != "-")
        {
            var pairs = parts[6].Split(',');
            if (pairs.Length > MaxStartValues) return "too many starting values";
            foreach (var pair in pairs)
            {
                int eq = pair.IndexOf('=');
                if (eq <= 0 || eq > MaxNameLength) return "a starting value without a name";
                var name = pair[..eq];
                foreach (char c in name)
                    if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')) return "a starting value's name holds \"" + c + "\"";
                if (!int.TryParse(pair.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
                    return "the starting value " + name + " is not a number";
                if (start.Exists(p => p.Key == name)) return "the starting value " + name + " is given twice";
                start.Add(new(name, value));
            }
        }

        byte[] bytes;
        try
        {
            var b64 = parts[7].Replace('-', '+').Replace('_', '/');
            if (b64.Length % 4 == 1) return "the inputs are not base64url";
            bytes = Convert.FromBase64String(b64 + new string('=', (4 - b64.Length % 4) % 4));
        }
        catch (FormatException)
        {
            return "the inputs are not base64url";
        }
        var inputs = new List<PlayInput>();
        int pos = 0, step = 0;
        while (pos < bytes.Length)
        {
            if (inputs.Count >= MaxInputs) return "more inputs than a play can hold";
            if (!TryReadVarint(bytes, ref pos, out uint delta) || !TryReadVarint(bytes, ref pos, out uint code))
                return "the inputs end in the middle of one";
            if (!KnownCode(code)) return "an input of an unknown kind";
            uint x = 0, y = 0;
            if (code is PlayInput.PointerDown or PlayInput.PointerUp or PlayInput.PointerMove)
            {
                if (!TryReadVarint(bytes, ref pos, out x) || !TryReadVarint(bytes, ref pos, out y))
                    return "the inputs end in the middle of one";
                if (x > PlayInput.MaxCoordinate || y > PlayInput.MaxCoordinate) return "a pointer input outside any view";
            }
            long at = (long)step + delta;
            if (at > numbers[4]) return "an input after the play's last step";
            step = (int)at;
            inputs.Add(new PlayInput(step, (int)code, (int)x, (int)y));
        }
        record = new PlayRecord
        {
            SimulationVersion = numbers[0], Mode = numbers[1], Level = numbers[2], Seed = numbers[3], LastStep = numbers[4],
            Start = start, Inputs = inputs,
        };
        return null;
    }

    private static bool KnownCode(uint code) =>
        code is >= PlayInput.PointerDown and <= PlayInput.PointerMove
        or >= PlayInput.KeyDownBase and <= PlayInput.KeyDownBase + PlayInput.MaxKey
        or >= PlayInput.KeyUpBase and <= PlayInput.KeyUpBase + PlayInput.MaxKey;

    private static void WriteVarint(List<byte> bytes, uint value)
    {
        while (value >= 0x80)
        {
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        bytes.Add((byte)value);
    }

    private static bool TryReadVarint(byte[] bytes, ref int pos, out uint value)
    {
        value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (pos >= bytes.Length) return false;
            byte b = bytes[pos++];
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return shift < 28 || b < 0x10;
        }
        return false;
    }
}
