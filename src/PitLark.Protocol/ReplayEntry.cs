namespace PitLark.Protocol;

/// <summary>
/// One entry of a replay trace: seconds of game time since the recording started, money and rubies at
/// that moment. The end entry has <see cref="IsEnd"/> set and reads 0 money and 0 rubies.
/// </summary>
public readonly record struct ReplayEntry(float Time, int Money, int Rubies, bool IsEnd = false);
