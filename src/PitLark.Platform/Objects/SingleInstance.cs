namespace PitLark.Platform.Objects;

/// <summary>
/// The "one per screen" rule: a component claims a static slot when created; if the slot already holds a
/// live instance, the newcomer destroys its own object.
/// </summary>
public static class SingleInstance
{
    /// <returns>true when <paramref name="candidate"/> now holds the slot.</returns>
    public static bool Claim<T>(ref T? slot, T candidate) where T : Component
    {
        if (slot is not null && !slot.IsDestroyed && !ReferenceEquals(slot, candidate))
        {
            GameObject.Destroy(candidate.GameObject);
            return false;
        }
        slot = candidate;
        return true;
    }

    /// <summary>Empties the slot if it holds <paramref name="leaving"/>.</summary>
    public static void Release<T>(ref T? slot, T leaving) where T : Component
    {
        if (ReferenceEquals(slot, leaving)) slot = null;
    }
}
