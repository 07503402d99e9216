/*
 * Checks the text form of a replay trace in both directions. ReplayTraceWriter turns plays into
 * entries of time, money and rubies joined by bars, and two readers take them back: the strict one
 * stops with a problem text, the lenient one fills gaps and goes on. ReplayTrace.Example is the
 * shared reference that the writer must produce and the strict reader must accept.
 */
using PitLark.Protocol;

namespace PitLark.Protocol.Tests;

public class ReplayTraceTests
{
    [Fact]
    public void Writer_writes_the_example_trace_entry_by_entry()
    {
        var writer = new ReplayTraceWriter();
        (float t, int m)[] steps = [(0f, 0), (2.5f, 75), (11.6f, 85), (15.3f, 685), (18.3f, 760), (22f, 1360), (24.4f, 1460), (25.7f, 1535), (33.5f, 2285), (36.2f, 2287)];
        // Ten steps plus the end entry give the eleven entries that the reader test counts.
        foreach (var (t, m) in steps) writer.Add(t, m, 15);
        writer.End(40f);
        Assert.Equal(ReplayTrace.Example, writer.ToString());
        Assert.True(writer.IsEnded);
    }

    [Fact]
    public void Writer_rounds_the_clock_to_one_decimal()
    {
        var writer = new ReplayTraceWriter();
        float clock = 0;
        for (int i = 0; i < 25; i++) clock += 0.1f; // float drift: 2.4999998
        // Both times are rounded, not cut: the drifted sum is written as 2.5, and 123.96 as 124.0
        // with its decimal kept.
        writer.Add(clock, 0, 3);
        writer.End(123.96f);
        Assert.Equal("2.5,0,3|124.0,END,END", writer.ToString());
    }

    [Fact]
    public void Strict_reader_reads_the_example_and_its_final_money()
    {
        // The problem text is passed as the assertion message, so a failure says what the reader
        // objected to.
        Assert.True(ReplayTraceReader.TryRead(ReplayTrace.Example, out var entries, out var problem), problem);
        Assert.Equal(11, entries.Count);
        Assert.Equal(new ReplayEntry(2.5f, 75, 15), entries[1]);
        Assert.True(entries[^1].IsEnd);
        Assert.Equal(40f, entries[^1].Time);
        // The end entry carries no money, so the result comes from the entry before it, 2287.
        Assert.Equal(2287, ReplayTrace.FinalMoney(entries));
    }

    /// <summary>
    /// Each row breaks one rule and names a word from the expected message. The closing bar in
    /// "0.0,0,15|" opens an empty second entry, and 99999999999 is refused because it doesn't fit
    /// an int.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("0.0,0", "three fields")]
    [InlineData("0.0,0,1,2", "three fields")]
    [InlineData("0,0,15", "one decimal")]
    [InlineData("0.00,0,15", "one decimal")]
    [InlineData("-1.0,0,15", "one decimal")]
    [InlineData("00.5,0,15", "one decimal")]
    [InlineData("1e3.0,0,15", "one decimal")]
    [InlineData("0.0,07,15", "money")]
    [InlineData("0.0,-5,15", "money")]
    [InlineData("0.0,99999999999,15", "money")]
    [InlineData("0.0,0,x", "rubies")]
    [InlineData("0.0,0,15|", "entry 2")]
    [InlineData("0.0,0,15|4.0,END,3", "both")]
    [InlineData("0.0, 0,15", "money")]
    public void Strict_reader_refuses_what_the_format_does_not_allow(string text, string expected)
    {
        Assert.False(ReplayTraceReader.TryRead(text, out var entries, out var problem));
        Assert.Empty(entries);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void Lenient_reader_replays_a_damaged_trace()
    {
        // Fields that are missing or can't be parsed become 0: "x,75" reads as time 0, money 75,
        // rubies 0. Reading also goes on after an end entry.
        var entries = ReplayTraceReader.ReadLenient("0.0,0,15|x,75|3.0,END,END|4.0,abc,2");
        Assert.Equal(4, entries.Count);
        Assert.Equal(new ReplayEntry(0f, 75, 0), entries[1]);
        Assert.True(entries[2].IsEnd);
        Assert.Equal(new ReplayEntry(4f, 0, 2), entries[3]);
        Assert.Empty(ReplayTraceReader.ReadLenient(""));
    }

    [Fact]
    public void Final_money_is_zero_without_an_end_entry()
    {
        // The money reached 500, but a play without an end entry doesn't count as finished, so the
        // result is 0.
        Assert.Equal(0, ReplayTrace.FinalMoney(ReplayTraceReader.ReadLenient("0.0,0,15|3.0,500,15")));
    }
}
