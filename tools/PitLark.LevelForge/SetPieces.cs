using System.Numerics;
using System.Text.Json.Nodes;
using static PitLark.Levels.ItemCatalog;

namespace PitLark.LevelForge;

/// <summary>
/// The set pieces: a shape laid down before the rest of the field, taking over the part of the recipe it
/// stands for so the level keeps its make-up.
/// </summary>
public static class SetPieces
{
    public static void Place(FieldBuilder b, Rng rng, SetPiece piece, float h, int n, Dictionary<int, int> recipe)
    {
        switch (piece)
        {
            case SetPiece.GoldField:
                GoldField(b, rng, h);
                recipe[GOLD_50] = 0;
                recipe[GOLD_100] = 0;
                recipe[GOLD_1000] = 0;
                recipe[ROCK_BIG] = recipe.GetValueOrDefault(ROCK_BIG) / 2;
                break;
            case SetPiece.MouseParade:
                MouseParade(b, rng, h, n);
                recipe[MOUSE] = 0;
                recipe[MOUSE_DIAMOND] = 0;
                break;
            case SetPiece.BarrelChain:
                BarrelChain(b, rng);
                recipe[BOOM] = 0;
                break;
            case SetPiece.DiamondVault:
                DiamondVault(b, rng, h);
                recipe[DIAMOND] = 0;
                recipe[ROCK_BIG] = 0;
                break;
        }
    }

    /// <summary>Rows of small nuggets over the upper field, a quarter-size nugget here and there.</summary>
    static void GoldField(FieldBuilder b, Rng rng, float h)
    {
        float step = rng.Range(1.25f, 1.5f);
        int row = 0;
        for (float y = 2.2f; y >= -1.8f; y -= step * 0.8f, row++)
            for (float x = -8f + (row % 2) * step / 2; x <= 8f; x += step)
            {
                float roll = rng.Value();
                int t = roll < 0.15f + 0.2f * h ? GOLD_250 : roll < 0.6f ? GOLD_100 : GOLD_50;
                var p = new Vector2(x + rng.Range(-0.1f, 0.1f), y + rng.Range(-0.1f, 0.1f));
                if (b.Fits(t, p)) b.Add(t, p);
            }
    }

    /// <summary>Three or four lanes of mice pacing across the field, alternating their first direction.</summary>
    static void MouseParade(FieldBuilder b, Rng rng, float h, int n)
    {
        int lanes = 3 + (rng.Chance(0.3f + 0.5f * h) ? 1 : 0);
        for (int lane = 0; lane < lanes; lane++)
        {
            float y = 1.2f - lane * (5.2f / lanes) + rng.Range(-0.15f, 0.15f);
            int mice = rng.Range(1, 3);
            for (int m = 0; m < mice; m++)
            {
                float walk = MathF.Round(rng.Range(1.2f, 2f), 1);
                float x = mice == 1 ? rng.Range(-2f, 2f) : (m == 0 ? -1 : 1) * rng.Range(2.5f, 3.6f);
                var p = new Vector2(MathF.Round(x, 2), MathF.Round(y, 2));
                int t = n >= 10 && rng.Chance(0.25f + 0.35f * h) ? MOUSE_DIAMOND : MOUSE;
                if (!b.Fits(t, p, walk)) continue;
                var json = new JsonObject
                {
                    ["speed"] = Math.Round(1 + 1.4 * h + rng.Range(0f, 0.4f), 2),
                    ["radius"] = walk,
                };
                if ((lane + m) % 2 == 1) json["faceToRightFirst"] = false;
                b.Add(t, p, json);
            }
        }
    }

    /// <summary>A line of barrels close enough to set each other off, rich nuggets tucked beside them.</summary>
    static void BarrelChain(FieldBuilder b, Rng rng)
    {
        float y0 = rng.Range(-2.6f, -0.4f), slope = rng.Range(-0.25f, 0.25f);
        int count = rng.Range(4, 7);
        float spacing = rng.Range(1.7f, 2.1f), x0 = -spacing * (count - 1) / 2;
        var barrels = new List<PlacedItem>();
        for (int i = 0; i < count; i++)
        {
            var p = new Vector2(x0 + i * spacing, y0 + slope * (x0 + i * spacing) + rng.Range(-0.2f, 0.2f));
            if (b.Fits(BOOM, p)) barrels.Add(b.Add(BOOM, p));
        }
        foreach (var barrel in barrels)
            if (rng.Chance(0.7f)) b.PlaceBeside(rng.Chance(0.5f) ? GOLD_500 : GOLD_250, barrel, 0.1f, 0.5f);
    }

    /// <summary>Diamonds packed at the bottom, a roof of big rocks over them and rocks on the lines down to them.</summary>
    static void DiamondVault(FieldBuilder b, Rng rng, float h)
    {
        var centre = new Vector2(rng.Range(-3.5f, 3.5f), rng.Range(-4.1f, -3.6f));
        var diamonds = new List<PlacedItem>();
        int count = rng.Range(4, 7);
        for (int tries = 0; tries < 60 && diamonds.Count < count; tries++)
        {
            var p = centre + new Vector2(rng.Range(-1.5f, 1.5f), rng.Range(-0.5f, 0.6f));
            if (b.Fits(DIAMOND, p)) diamonds.Add(b.Add(DIAMOND, p));
        }
        for (float x = centre.X - 2.2f; x <= centre.X + 2.2f; x += 1.55f)
        {
            var p = new Vector2(x, centre.Y + rng.Range(1.7f, 2f));
            if (b.Fits(ROCK_BIG, p)) b.Add(ROCK_BIG, p);
        }
        foreach (var d in diamonds)
            if (rng.Chance(0.4f + 0.4f * h)) b.PlaceInTheWay(rng.Chance(0.5f) ? ROCK_BIG : ROCK_SMALL, d);
    }
}
