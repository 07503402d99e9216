using System.Numerics;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Play;

/// <summary>What a barrel and a flying bomb share: the blast that destroys items around it and sets off barrels.</summary>
internal static class Explosion
{
    // One list for each blast under way (a barrel's blast sets off others inside it), kept for the next blasts.
    private static Stack<List<Collider2D>> SpareLists => SpareListsLocal.Value;
    private static readonly EngineLocal<Stack<List<Collider2D>>> SpareListsLocal = new(() => new Stack<List<Collider2D>>());

    public static void blast(Vector2 center, float radius, bool sparesMysteryBags)
    {
        var hits = SpareLists.Count > 0 ? SpareLists.Pop() : new List<Collider2D>();
        try
        {
            Physics2D.OverlapCircle(center, radius, hits);
            blast(center, hits, sparesMysteryBags);
        }
        finally
        {
            hits.Clear();
            SpareLists.Push(hits);
        }
    }

    private static void blast(Vector2 center, List<Collider2D> hits, bool sparesMysteryBags)
    {
        var effects = EffectManager.instance;
        foreach (var hit in hits)
        {
            // An earlier barrel of the chain may already have taken this one.
            if (!hit) continue;
            var obj = hit.GameObject;
            string kind = obj.Tag;
            if (kind == Config.TAG_BOOM)
            {
                var barrel = obj.GetComponent<Boom>();
                // The new kind keeps any later blast from setting it off a second time.
                obj.Tag = Config.TAG_GOLD;
                if (barrel != null)
                {
                    var at = hit.ClosestPoint(center);
                    barrel.Bang(at.X, at.Y);
                }
                continue;
            }
            if (!destroys(kind, sparesMysteryBags)) continue;
            var p = obj.Transform.Position;
            GameObject.Destroy(obj);
            if (effects != null) effects.showBombSmall(p.X, p.Y, p.Z);
        }
    }

    private static bool destroys(string kind, bool sparesMysteryBags) => kind switch
    {
        Config.TAG_GOLD or Config.TAG_DIAMOND or Config.TAG_MOUSE_DIAMOND or Config.TAG_ROCK or Config.TAG_MOUSE => true,
        Config.TAG_MYSTERYBOX => !sparesMysteryBags,
        _ => false,
    };
}
