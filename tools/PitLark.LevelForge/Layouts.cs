/*
 * Builds lists of candidate 2D spots in a fixed rectangle, one geometric pattern per Layout value.
 * Slots picks the pattern by a switch, each case appends raw points to one shared list, and the
 * last step drops those outside the rectangle. Clusters and Islands build their points through the
 * Cluster helper. Variation comes from the caller's rng, so adding, removing or reordering draws
 * changes what later draws receive.
 */
using System.Numerics;

namespace PitLark.LevelForge;

/// <summary>
/// A value with no case in Slots yields an empty list, not an error.
/// </summary>
public enum Layout { Clusters, Rows, Diagonals, Rings, Sparse, Chevron, Columns, Grid, Arcs, Islands }

/// <summary>Candidate item spots that give a level its shape; items then take the spots that suit their depth.</summary>
public static class Layouts
{
    /// <summary>
    /// Cases may overshoot these bounds, since the filter at the end of Slots enforces them.
    /// </summary>
    const float MinX = -8.4f, MaxX = 8.4f, MinY = -4.6f, MaxY = 2.5f;

    public static List<Vector2> Slots(Layout layout, Rng rng)
    {
        var s = new List<Vector2>();
        switch (layout)
        {
            case Layout.Clusters:
                // The count is drawn once, in the initialiser; counting down avoids a fresh draw
                // on each pass.
                for (int k = rng.Range(3, 7); k > 0; k--)
                    Cluster(s, rng, new(rng.Range(-7f, 7f), rng.Range(-4f, 1.5f)), rng.Range(1.3f, 2.2f));
                break;
            case Layout.Rows:
            {
                int rows = rng.Range(3, 6);
                float step = rng.Range(1.5f, 2.3f);
                for (int r = 0; r < rows; r++)
                {
                    // Rows spread evenly from 0.3 above the floor to 0.3 below the top, so the 0.2
                    // jitter cannot push one out. With 4 rows the bases are -4.3, -2.13, 0.03 and
                    // 2.2.
                    float y = MinY + 0.3f + (MaxY - MinY - 0.6f) * r / (rows - 1) + rng.Range(-0.2f, 0.2f);
                    for (float x = MinX + (r % 2) * step / 2; x <= MaxX; x += step)
                        s.Add(new(x + rng.Range(-0.15f, 0.15f), y));
                }
                break;
            }
            case Layout.Diagonals:
            {
                float slope = rng.Range(0.3f, 0.65f) * (rng.Chance(0.5f) ? 1 : -1);
                int lines = rng.Range(2, 4);
                for (int l = 0; l < lines; l++)
                {
                    // Max keeps the divisor above zero if only one line is drawn.
                    float c = -3.5f + 4.5f * l / Math.Max(1, lines - 1) + rng.Range(-0.3f, 0.3f);
                    for (float x = MinX; x <= MaxX; x += rng.Range(1.3f, 1.8f))
                        s.Add(new(x, c + slope * x));
                }
                break;
            }
            case Layout.Rings:
            {
                var centre = new Vector2(rng.Range(-3f, 3f), rng.Range(-1.8f, -0.6f));
                float rx = rng.Range(3.5f, 6.5f), ry = rng.Range(2.2f, 3.3f);
                foreach (float scale in new[] { 1f, 0.55f })
                {
                    // Spot count is the ellipse's approximate perimeter divided by a spacing of
                    // 1.3. For rx 5 and ry 3 the outer ring gets 19 spots and the inner 10.
                    int n = (int)(2 * MathF.PI * MathF.Sqrt((rx * rx + ry * ry) / 2) * scale / 1.3f);
                    float phase = rng.Range(0f, MathF.Tau);
                    for (int i = 0; i < n; i++)
                    {
                        float a = phase + MathF.Tau * i / n;
                        s.Add(centre + new Vector2(MathF.Cos(a) * rx * scale, MathF.Sin(a) * ry * scale));
                    }
                }
                s.Add(centre);
                break;
            }
            case Layout.Sparse:
                for (int i = 0; i < 70; i++)
                    s.Add(new(rng.Range(MinX, MaxX), rng.Range(MinY, MaxY)));
                break;
            case Layout.Chevron:
            {
                bool down = rng.Chance(0.5f);
                float apexY = down ? rng.Range(-4.4f, -3.5f) : rng.Range(1.2f, 2.2f);
                float edgeY = down ? rng.Range(1.2f, 2.4f) : rng.Range(-4.4f, -3.4f);
                for (int band = 0; band < 2; band++)
                    for (float t = 0; t <= 1.001f; t += 0.11f)
                    {
                        // The second band shifts 1.4 further towards the apex side, so its tip
                        // passes the bounds and is filtered out.
                        float x = t * 8.2f, y = apexY + (edgeY - apexY) * t + band * (down ? -1.4f : 1.4f);
                        s.Add(new(x, y));
                        s.Add(new(-x, y));
                    }
                break;
            }
            case Layout.Columns:
            {
                int cols = rng.Range(4, 7);
                for (int c = 0; c < cols; c++)
                {
                    // Each column sits near the middle of its equal share of the width; with 4
                    // columns the first base is -6.3.
                    float x = MinX + (MaxX - MinX) * (c + 0.5f) / cols + rng.Range(-0.4f, 0.4f);
                    for (float y = MinY + rng.Range(0f, 0.7f); y <= MaxY; y += rng.Range(1.3f, 1.7f))
                        s.Add(new(x, y));
                }
                break;
            }
            case Layout.Grid:
            {
                float step = rng.Range(1.9f, 2.6f);
                int row = 0;
                // A row gap of 0.87 step, with odd rows shifted half a step, puts diagonal
                // neighbours about one step apart.
                for (float y = MinY + 0.2f; y <= MaxY; y += step * 0.87f, row++)
                    for (float x = MinX + (row % 2) * step / 2; x <= MaxX; x += step)
                        s.Add(new(x, y));
                break;
            }
            case Layout.Arcs:
            {
                bool smile = rng.Chance(0.6f);
                float a = rng.Range(0.05f, 0.09f) * (smile ? 1 : -1);
                for (int arc = 0; arc < 3; arc++)
                {
                    float c = smile ? -4.3f + arc * 1.6f : 1.6f - arc * 1.9f;
                    // The parabola climbs or falls by at least 3.5 at the sides, so outer ends may
                    // be cut.
                    for (float x = MinX; x <= MaxX; x += 1.35f)
                        s.Add(new(x, c + a * x * x));
                }
                break;
            }
            case Layout.Islands:
            {
                float side = rng.Range(4.5f, 6.5f);
                Cluster(s, rng, new(-side, rng.Range(-3f, 0f)), rng.Range(1.8f, 2.6f));
                Cluster(s, rng, new(side, rng.Range(-3f, 0f)), rng.Range(1.8f, 2.6f));
                Cluster(s, rng, new(rng.Range(-1.5f, 1.5f), rng.Range(-4f, -2.5f)), rng.Range(1.2f, 1.8f));
                break;
            }
        }
        // Strays are dropped, not clamped, which avoids piling spots on the border; the count
        // therefore varies.
        return s.Where(p => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY).ToList();
    }

    static void Cluster(List<Vector2> s, Rng rng, Vector2 centre, float radius)
    {
        const float step = 1.2f;
        for (float dy = -radius; dy <= radius; dy += step * 0.87f)
        {
            // Rounding recovers the row number despite float drift in dy, keeping the stagger
            // alternating.
            int row = (int)MathF.Round((dy + radius) / (step * 0.87f));
            for (float dx = -radius + (row % 2) * step / 2; dx <= radius; dx += step)
                if (dx * dx + dy * dy <= radius * radius)
                    s.Add(centre + new Vector2(dx + rng.Range(-0.1f, 0.1f), dy + rng.Range(-0.1f, 0.1f)));
        }
    }
}
