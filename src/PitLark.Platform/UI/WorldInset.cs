using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;

namespace PitLark.Platform.UI;

/// <summary>
/// A widget that shows another world: the front end draws what <see cref="Source"/>'s main camera sees into the
/// widget's rectangle, clipped to it, at the widget's place among its siblings.
/// </summary>
public sealed class WorldInset : Component
{
    /// <summary>The host whose world is shown; none draws nothing.</summary>
    public GameHost? Source;
}
