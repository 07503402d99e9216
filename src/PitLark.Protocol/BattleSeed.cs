namespace PitLark.Protocol;

/// <summary>
/// The random seed of a battle play, taken from the opponent ticket ("record_id") the server handed out, so a
/// record belongs to one battle: the server re-plays it with the seed of the ticket it is reported with.
/// </summary>
public static class BattleSeed
{
    /// <summary>32-bit FNV-1a of the ticket's characters, as a non-negative number.</summary>
    public static int For(string ticket)
    {
        uint hash = 2166136261;
        foreach (char c in ticket)
        {
            hash ^= c;
            hash *= 16777619;
        }
        return (int)(hash & 0x7FFF_FFFF);
    }
}
