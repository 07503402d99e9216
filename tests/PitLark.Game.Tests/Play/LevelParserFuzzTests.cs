using System.Globalization;
using System.Text;
using PitLark.Game.Play;
using PitLark.Levels;
using PitLark.Platform.Resources;

namespace PitLark.Game.Tests.Play;

/// <summary>
/// The parser's contract over mutated real level files: any bytes give a plan or one error, nothing is thrown, and
/// every plan it accepts applies to the game's records without a fault.
/// </summary>
public class LevelParserFuzzTests
{
    private const int Seed = 20261224;
    private const int CasesPerFile = 300;

    // Pieces a mutation splices in: the format's separators, JSON punctuation, values at and past the playable
    // ranges, names of real settings, escapes of lone surrogates and bytes that are not UTF-8.
    private static readonly string[] Pieces =
    [
        "@", "|", "{", "}", "[", "]", "\"", ":", ",", "\\", "-", ".", "e", "0", "1", "9", "\n", " ",
        "\"\\ud800\"", "\\udc00", "\"slowDown\":", "\"podRotationSpeed\":", "\"timerVal\":", "\"dollar\":",
        "\"autoDestroyList\":", "\"autoDestroyInterval\":", "\"boxType\":", "\"speed\":", "\"hiddenInterval\":",
        "1e308", "-1e308", "1e999", "2147483647", "-2147483648", "NaN", "null", "true", "[]", "{}", "10", "9.99",
        "-0", "0.0000001", "\"\"", "金", "\u202e",
    ];

    private static readonly byte[][] RawBytes = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x00]];

    public static TheoryData<string, bool> Files()
    {
        var data = new TheoryData<string, bool>();
        foreach (var n in new[] { 1, 2, 17, 60, 133, 250 }) data.Add(LevelPlan.classicResourceName(n), false);
        foreach (var n in new[] { 1, 4, 30, 77, 150, 249 }) data.Add(LevelPlan.challengeResourceName(n), true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Mutated_level_files_give_a_plan_or_one_error_and_never_throw(string resource, bool isChallenge)
    {
        TextResources.AddAssembly(typeof(StageLoader).Assembly);
        var original = TextResources.LoadBytes(resource);
        Assert.NotNull(original);
        var random = new Random(Seed + resource.Sum(c => c)); // string hashes differ per run; this does not
        int accepted = 0;
        for (int i = 0; i < CasesPerFile; i++)
        {
            var bytes = Mutate(original!, random);
            LevelPlan? plan = null;
            LevelError? error = null;
            var thrown = Record.Exception(() => plan = LevelPlan.parse(resource, bytes, isChallenge, templateCount: 12, out error, StageLoader.schema));
            var shown = Encoding.UTF8.GetString(bytes);
            Assert.True(thrown is null, $"case {i} threw {thrown}\n{shown}");
            Assert.True((plan is null) != (error is null), $"case {i}: plan and error must be one or the other\n{shown}");
            if (plan is null) continue;
            accepted++;
            var applied = Record.Exception(() => Apply(plan));
            Assert.True(applied is null, $"case {i}: accepted, but applying it threw {applied}\n{shown}");
        }
        // Light mutations keep many files readable, so the accepting side is exercised too.
        Assert.InRange(accepted, 1, CasesPerFile);
    }

    /// <summary>What the loader does with a plan's settings, on bare records.</summary>
    private static void Apply(LevelPlan plan)
    {
        if (plan.settings is { } stage) SettingsJson.apply(stage, new ChallengeSetting());
        foreach (var item in plan.items)
        {
            if (item.settings is not { } settings) continue;
            foreach (var type in StageLoader.schema.itemSettings) SettingsJson.apply(settings, Activator.CreateInstance(type)!);
        }
    }

    private static byte[] Mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0: // insert a piece
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(Pieces[random.Next(Pieces.Length)]));
                    break;
                case 1: // delete a run
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(12)));
                    break;
                case 2: // replace a number with another
                    ReplaceNumber(bytes, at, random);
                    break;
                case 3: // duplicate a run
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(40));
                    bytes.InsertRange(at, bytes.GetRange(at, length));
                    break;
                case 4: // cut the file short
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 5: // bytes that do not decode
                    bytes.InsertRange(at, RawBytes[random.Next(RawBytes.Length)]);
                    break;
                default: // flip a byte
                    if (bytes.Count > 0) bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static void ReplaceNumber(List<byte> bytes, int from, Random random)
    {
        int start = bytes.FindIndex(from, b => b is >= (byte)'0' and <= (byte)'9');
        if (start < 0) return;
        int end = start;
        while (end < bytes.Count && (bytes[end] is >= (byte)'0' and <= (byte)'9' || bytes[end] == '.')) end++;
        string[] values = ["0", "-1", "10", "9.999", "1e40", "2147483648", "-2147483649", "3600", "3601", "5.0001", "0.5"];
        var value = random.Next(3) == 0
            ? random.NextDouble().ToString("R", CultureInfo.InvariantCulture)
            : values[random.Next(values.Length)];
        bytes.RemoveRange(start, end - start);
        bytes.InsertRange(start, Encoding.ASCII.GetBytes(value));
    }
}
