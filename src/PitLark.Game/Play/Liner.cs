using PitLark.Platform.Objects;

namespace PitLark.Game.Play;

/// <summary>The rope: a line from the miner's reel to the claw.</summary>
public class Liner : Component
{
    public LineRenderer lineRender;
    public Transform startPoint;
    public Transform endPoint;

    public override void Start()
    {
        if (lineRender != null && startPoint != null) lineRender.SetPosition(0, startPoint.Position);
    }

    public override void Update()
    {
        if (lineRender != null && endPoint != null) lineRender.SetPosition(1, endPoint.Position);
    }
}
