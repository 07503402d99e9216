using System.Numerics;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;

namespace PitLark.Game.Play;

/// <summary>A sparkle gliding toward an end point. With <c>start</c> set to its own transform it glides at <c>speed</c>.</summary>
public class CrystalTwinkle : Component
{
    public Transform start;
    public Transform end;
    public float speed;

    public override void Update()
    {
        if (start == null || end == null) return;
        var from = start.Position;
        var to = end.Position;
        var gap = to - from;
        float length = gap.Length();
        float travel = speed * GameTime.DeltaTime;
        Transform.Position = length <= travel || length == 0f ? to : from + gap * (travel / length);
    }
}
