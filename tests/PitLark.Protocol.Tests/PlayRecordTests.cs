/*
 * Pins down the text form of a PlayRecord: ToString and TryRead must undo each other, a busy play
 * must stay small, and malformed text must be refused with a reason that names the flaw. The text
 * is the mark PR2 and seven more parts split by dots: simulation version, mode, level, seed, last
 * step, starting values and the inputs in base64url. Sample builds the record that several tests
 * start from, and the last test covers BattleSeed, which makes a seed from a ticket.
 */
using PitLark.Protocol;

namespace PitLark.Protocol.Tests;

public class PlayRecordTests
{
    /// <summary>
    /// Even inputs are pointer events and odd ones are keys. Their steps rise and stay below
    /// LastStep: three inputs fall on steps 0, 1199 and 2399.
    /// </summary>
    private static PlayRecord Sample(int inputs = 3) => new()
    {
        SimulationVersion = 7,
        Mode = PlayRecord.ModeBattle,
        Level = 12,
        Seed = 123456789,
        LastStep = 3600,
        Start = [new("ruby", 10), new("skill_rock", 2), new("strength", -1)],
        Inputs = Enumerable.Range(0, inputs).Select(i => i % 2 == 0
            ? new PlayInput(i * 3599 / Math.Max(1, inputs), PlayInput.PointerDown + i % 3, 640 + i, 300 - i)
            : PlayInput.KeyDown(i * 3599 / Math.Max(1, inputs), i % 60)).ToList(),
    };

    [Fact]
    public void A_record_reads_back_as_written()
    {
        var written = Sample(40);
        Assert.True(PlayRecord.TryRead(written.ToString(), out var read, out var problem), problem);
        // The 2 is the number behind PlayRecord.ModeBattle, so a change of that constant, which
        // would alter stored texts, fails here.
        Assert.Equal((7, 2, 12, 123456789, 3600), (read!.SimulationVersion, read.Mode, read.Level, read.Seed, read.LastStep));
        Assert.Equal(written.Start, read.Start);
        Assert.Equal(written.Inputs, read.Inputs);
        Assert.Equal(2, read.StartValue("skill_rock"));
        Assert.Equal(written.ToString(), read.ToString());

        // A record with no starting values and no inputs must read back as empty lists, not be
        // refused.
        var bare = new PlayRecord { Level = 1, LastStep = 0 };
        Assert.True(PlayRecord.TryRead(bare.ToString(), out var empty, out _));
        Assert.Empty(empty!.Start);
        Assert.Empty(empty.Inputs);
    }

    [Fact]
    public void A_busy_minute_of_play_fits_in_4_KB()
    {
        // A tap (down, then up two steps later) every half second for a minute, at pixels of a large window,
        // with the pointer dragged a little on every tenth: far busier than a player.
        var inputs = new List<PlayInput>();
        for (int i = 0; i < 120; i++)
        {
            inputs.Add(new PlayInput(i * 30, PlayInput.PointerDown, 1900 - i, 1000 - i));
            if (i % 10 == 0) inputs.Add(new PlayInput(i * 30 + 1, PlayInput.PointerMove, 1890 - i, 990 - i));
            inputs.Add(new PlayInput(i * 30 + 2, PlayInput.PointerUp, 1890 - i, 990 - i));
        }
        // The 120 taps and 12 drags make 252 inputs, which leaves about 16 characters for each.
        // The last release is on step 3572, inside the 3600 steps taken over from Sample.
        var text = (Sample() with { Inputs = inputs }).ToString();
        Assert.InRange(text.Length, 1, 4096);
    }

    /// <summary>
    /// Apart from the missing texts, a row spoils one thing in a text that is otherwise well
    /// formed, so the reason has to point there. The row ending in "-" lacks the final dot, for
    /// example, and so has seven parts where eight are needed.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("PR1.7.2.12.1.3600.-.", "known format")]
    [InlineData("PR2.7.2.12.1.3600.-", "parts")]
    [InlineData("PR2.x.2.12.1.3600.-.", "simulation version")]
    [InlineData("PR2.7.5.12.1.3600.-.", "unknown mode")]
    [InlineData("PR2.7.2.0.1.3600.-.", "level")]
    [InlineData("PR2.7.2.12.-1.3600.-.", "seed")]
    [InlineData("PR2.7.2.12.1.99999999.-.", "longer than any level")]
    [InlineData("PR2.7.2.12.1.3600.ruby.", "without a name")]
    [InlineData("PR2.7.2.12.1.3600.Ruby=1.", "name holds")]
    [InlineData("PR2.7.2.12.1.3600.ruby=x.", "not a number")]
    [InlineData("PR2.7.2.12.1.3600.ruby=1,ruby=2.", "twice")]
    [InlineData("PR2.7.2.12.1.3600.-.!!!!", "base64url")]
    [InlineData("PR2.7.2.12.1.3600.-.gA", "middle of one")] // a step delta with its continuation bit and nothing after
    [InlineData("PR2.7.2.12.1.3600.-.AQ", "middle of one")] // a step delta without its code
    [InlineData("PR2.7.2.12.1.10.-.FBA", "after the play's last step")] // step 20 of a 10-step play
    [InlineData("PR2.7.2.12.1.3600.-.AIAC", "unknown kind")] // code 256
    [InlineData("PR2.7.2.12.1.3600.-.AAk", "unknown kind")] // code 9
    [InlineData("PR2.7.2.12.1.3600.-.AAEK", "middle of one")] // a pointer down with its x and no y
    [InlineData("PR2.7.2.12.1.3600.-.AAGAgAQA", "outside any view")] // x 65536
    public void Malformed_records_are_refused_with_a_reason(string? text, string reason)
    {
        Assert.False(PlayRecord.TryRead(text, out var record, out var problem));
        Assert.Null(record);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Oversized_records_are_refused_before_they_are_read()
    {
        // The added letters are legal base64url, so the length must be what is complained of.
        var text = Sample().ToString() + new string('A', PlayRecord.MaxChars);
        Assert.False(PlayRecord.TryRead(text, out _, out var problem));
        Assert.Contains("longer than", problem);
    }

    [Fact]
    public void A_battle_seed_is_the_tickets_and_differs_between_tickets()
    {
        Assert.Equal(BattleSeed.For("abc"), BattleSeed.For("abc"));
        Assert.NotEqual(BattleSeed.For("abc"), BattleSeed.For("abd"));
        // A seed has to be zero or more, since TryRead refuses a record with a negative one.
        Assert.True(BattleSeed.For("a-very-long-ticket-text_xyz") >= 0);
    }
}
