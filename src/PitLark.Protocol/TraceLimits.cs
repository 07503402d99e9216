namespace PitLark.Protocol;

/// <summary>
/// What a trace of one stage may hold: its last time in seconds, the most money the stage's items can pay,
/// and its size.
/// </summary>
public sealed record TraceLimits(float MaxSeconds, int MaxMoney, int MaxLength = TraceLimits.DefaultMaxLength)
{
    /// <summary>Far more than a stage's items and ruby spendings can write.</summary>
    public const int DefaultMaxLength = 16 * 1024;
}
