/*
 * Checks the nearest-point answers of circle and box colliders against points worked out by hand.
 */
using System.Numerics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;

namespace PitLark.Platform.Tests.Engine;

public sealed class ClosestPointTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With radius 0.5, a centre at (1, 1) and a point straight below it, the answer is (1, 0.5).
    /// The second case lies about 0.22 from the centre, so it is inside and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 2f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0.2f, 0.1f, 0.2f, 0.1f)]
    [InlineData(1f, 1f, 1f, -3f, 1f, 0.5f)]
    public void A_circle_answers_the_point_of_its_edge_toward_a_point_or_the_point_inside_it(
        float cx, float cy, float px, float py, float ex, float ey)
    {
        var o = new GameObject("c");
        o.Transform.Position = new Vector3(cx, cy, 0);
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = 0.5f;

        var p = c.ClosestPoint(new Vector2(px, py));

        Assert.Equal(ex, p.X, 4);
        Assert.Equal(ey, p.Y, 4);
    }

    [Fact]
    public void A_turned_box_answers_its_nearest_point_in_its_own_frame()
    {
        var o = new GameObject("b");
        o.Transform.RotationZ = 90f;
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = new Vector2(4f, 1f);

        var beyondEnd = b.ClosestPoint(new Vector2(0f, 5f));
        var beside = b.ClosestPoint(new Vector2(3f, 1f));

        // Turned by 90 degrees, the 4 by 1 box spans 0.5 either side in X and 2 in Y, so (0, 5)
        // gives (0, 2) and (3, 1) gives (0.5, 1).
        Assert.Equal(0f, beyondEnd.X, 4);
        Assert.Equal(2f, beyondEnd.Y, 4);
        Assert.Equal(0.5f, beside.X, 4);
        Assert.Equal(1f, beside.Y, 4);
    }
}
