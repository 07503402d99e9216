using PitLark.Platform.Objects;
using PitLark.Platform.Time;

namespace PitLark.Game.Battle;

/// <summary>Turns its widget steadily while shown: the waiting mark of the loading and matching panels.</summary>
public class Spinner : Component
{
    public float degreesPerSecond = -240f;

    public override void Update() =>
        Transform.LocalRotationZ = (Transform.LocalRotationZ + degreesPerSecond * GameTime.UnscaledDeltaTime) % 360f;
}
