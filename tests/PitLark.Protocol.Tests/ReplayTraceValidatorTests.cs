/*
 * Checks which replay traces ReplayTraceValidator accepts. A trace is a row of entries split by
 * "|", each with a time, the money and the rubies, and closed by an entry with END in the last two
 * places. Check returns null for a sound trace and otherwise a sentence that says what is wrong.
 */
using PitLark.Protocol;

namespace PitLark.Protocol.Tests;

public class ReplayTraceValidatorTests
{
    /// <summary>
    /// Both limits are inclusive: 3000 money and an end at 60.0 pass, 3001 and 60.1 do not.
    /// </summary>
    private static readonly TraceLimits Stage = new(MaxSeconds: 60f, MaxMoney: 3000);

    /// <summary>
    /// Times and money may repeat from one entry to the next, and rubies may stay or fall.
    /// </summary>
    [Theory]
    [InlineData("0.0,0,15|40.0,END,END")]
    [InlineData("0.0,0,0|0.0,0,0|60.0,END,END")]
    [InlineData("0.0,0,15|2.5,75,15|2.5,75,12|59.9,3000,12|60.0,END,END")]
    public void Sound_traces_pass(string trace)
    {
        Assert.Null(ReplayTraceValidator.Check(trace, Stage));
    }

    [Fact]
    public void The_example_trace_passes_a_forty_second_stage()
    {
        Assert.Null(ReplayTraceValidator.Check(ReplayTrace.Example, new TraceLimits(40f, 2287)));
    }

    /// <summary>
    /// Messages count entries from 1, so a time of 4.9 after 5.0 is blamed on entry 3. A time
    /// without its decimal, "5", is refused too.
    /// </summary>
    [Theory]
    [InlineData("0.0,0,15", "no end entry")]
    [InlineData("0.0,0,15|5.0,100,15", "no end entry")]
    [InlineData("0.5,0,15|40.0,END,END", "first entry")]
    [InlineData("0.0,10,15|40.0,END,END", "first entry")]
    [InlineData("0.0,END,END", "first entry")]
    [InlineData("0.0,0,15|5.0,100,15|4.9,120,15|40.0,END,END", "entry 3: the time goes back")]
    [InlineData("0.0,0,15|5.0,100,15|39.0,END,END|39.5,END,END", "entry 3: the end entry is not the last")]
    [InlineData("0.0,0,15|5.0,100,15|60.1,120,15|60.1,END,END", "past the stage's clock")]
    [InlineData("0.0,0,15|5.0,100,15|61.0,END,END", "past the stage's clock")]
    [InlineData("0.0,0,15|5.0,100,15|6.0,90,15|40.0,END,END", "money goes down")]
    [InlineData("0.0,0,15|5.0,3001,15|40.0,END,END", "more money than the stage can pay")]
    [InlineData("0.0,0,15|5.0,END,END|6.0,100,15", "not the last")]
    [InlineData("0.0,0,15|5,100,15|40.0,END,END", "entry 2")]
    [InlineData("0.0,0,10|0.0,2974,10|0.2,END,END", "entry 2: money at time 0.0")]
    [InlineData("0.0,0,10|3.0,50,9|4.0,60,10|40.0,END,END", "entry 3: the rubies rise")]
    [InlineData("0.0,0,10|3.0,50,11|40.0,END,END", "entry 2: the rubies rise")]
    public void Impossible_traces_are_refused(string trace, string expected)
    {
        var problem = ReplayTraceValidator.Check(trace, Stage);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void An_oversized_trace_is_refused_before_it_is_read()
    {
        // The 2000 repeats of nine characters come to 18000, and each is sound by itself, so only
        // the length is left to object to.
        var trace = "0.0,0,15|" + string.Concat(Enumerable.Repeat("1.0,1,15|", 2000)) + "2.0,END,END";
        Assert.Contains("longer than", ReplayTraceValidator.Check(trace, Stage with { MaxMoney = 10 }));
    }
}
