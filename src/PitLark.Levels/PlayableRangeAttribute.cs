using System.Globalization;

namespace PitLark.Levels;

/// <summary>
/// The values of a settings field the game can play: a level whose settings give the field a value outside
/// it is refused like any other bad file, naming the setting and the range.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PlayableRangeAttribute : Attribute
{
    public PlayableRangeAttribute(double min, double max)
    {
        this.min = min;
        this.max = max;
    }

    public readonly double min;
    public readonly double max;

    /// <summary>The maximum itself is out of range (the value must stay below it).</summary>
    public bool maxExclusive { get; init; }

    public bool contains(double value) => value >= min && (maxExclusive ? value < max : value <= max);

    public string describe() =>
        "must be from " + min.ToString(CultureInfo.InvariantCulture) + (maxExclusive ? " to below " : " to ")
        + max.ToString(CultureInfo.InvariantCulture);
}
