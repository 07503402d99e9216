using PitLark.Platform.Objects;
using PitLark.Platform.Time;

namespace PitLark.Game.Menus;

/// <summary>A panel that stops the game clock while it is shown, and gives back the time scale it found when it hides.</summary>
public class FocusUIxianshi : Component
{
    private float? _found;

    public override void OnEnable()
    {
        _found ??= GameTime.TimeScale;
        GameTime.TimeScale = 0f;
    }

    public override void OnDisable()
    {
        if (_found is not { } scale) return;
        _found = null;
        GameTime.TimeScale = scale;
    }

    public override void OnDestroy() => OnDisable();
}
