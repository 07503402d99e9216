using System.Numerics;
using PitLark.Platform.Animation;
using PitLark.Platform.Objects;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Play;

/// <summary>Places the short-lived effects of explosions, skills and the target highlight; each lasts 3 game seconds.</summary>
/// <remarks>
/// An effect that has run its time is hidden and used again by the next effect of its kind, and one of each kind
/// is made hidden with the manager, so an explosion or the target highlight in play builds nothing.
/// </remarks>
public class EffectManager : Component
{
    public static ref EffectManager? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<EffectManager?> InstanceLocal = new();

    public const float EFFECT_SECONDS = 3f;

    public Prefab? bigExplosion;
    public Prefab? smallExplosion;
    public Prefab? hiddenBomb;
    public Prefab? diamondBomb;
    public Prefab? focusEffect;

    // Every effect made on this screen, by its template: the hidden ones are free.
    private readonly Dictionary<Prefab, List<EffectLife>> _made = new();

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this)) return;
        reserve(smallExplosion, SMALL_EXPLOSIONS);
        reserve(bigExplosion, 1);
        reserve(hiddenBomb, 1);
        reserve(diamondBomb, 1);
        reserve(focusEffect, 1);
    }

    public override void OnDestroy()
    {
        SingleInstance.Release(ref instance, this);
        foreach (var effects in _made.Values)
            foreach (var effect in effects)
                if (effect) GameObject.Destroy(effect.GameObject);
        _made.Clear();
    }

    public void showBombBig(float pos_x, float pos_y, float pos_z) => show(bigExplosion, pos_x, pos_y, pos_z);
    public void showBombSmall(float pos_x, float pos_y, float pos_z) => show(smallExplosion, pos_x, pos_y, pos_z);
    public void showHiddenBomb(float pos_x, float pos_y, float pos_z) => show(hiddenBomb, pos_x, pos_y, pos_z);
    public void showDiamondBomb(float pos_x, float pos_y, float pos_z) => show(diamondBomb, pos_x, pos_y, pos_z);
    public void showFocusEffect(float pos_x, float pos_y, float pos_z) => show(focusEffect, pos_x, pos_y, pos_z);

    private void show(Prefab? template, float x, float y, float z)
    {
        if (template == null || IsDestroyed) return;
        reserve(template, 0);
        var effects = _made[template];
        EffectLife? free = null;
        for (int i = 0; i < effects.Count && free == null; i++)
            if (effects[i] && !effects[i].GameObject.ActiveSelf) free = effects[i];
        if (free == null) effects.Add(free = make(template));
        free.show(new Vector3(x, y, z));
    }

    /// <summary>
    /// Makes the effects the field can call for at once ahead of play: a big explosion for each rock (the rock
    /// skill) or barrel (a chain of them), a gold or diamond sparkle for each item those skills collect, and a small
    /// explosion for each of the <paramref name="blasted"/> items a chain of barrels could take.
    /// </summary>
    public void reserveForField(int rocks, int barrels, int golds, int diamonds, int blasted = 0)
    {
        reserve(bigExplosion, Math.Max(rocks, barrels));
        reserve(hiddenBomb, golds);
        reserve(diamondBomb, diamonds);
        reserve(smallExplosion, Math.Max(SMALL_EXPLOSIONS, blasted));
    }

    // A thrown stick's blast usually takes its load and one more item.
    private const int SMALL_EXPLOSIONS = 2;

    private void reserve(Prefab? template, int count)
    {
        if (template == null) return;
        if (!_made.TryGetValue(template, out var effects)) _made[template] = effects = new List<EffectLife>(count);
        while (effects.Count < count) effects.Add(make(template));
    }

    /// <summary>A hidden effect; its components wake when it is first shown, as a freshly made one would.</summary>
    private static EffectLife make(Prefab template)
    {
        using (World.BeginBuild())
        {
            var obj = template.Instantiate(Vector3.Zero);
            obj.SetActive(false);
            var life = obj.AddComponent<EffectLife>();
            life.animation = obj.GetComponent<Animator>();
            return life;
        }
    }
}

/// <summary>One effect's time on screen: shown from its first frame, hidden when its time is up.</summary>
public sealed class EffectLife : Component
{
    internal Animator? animation;

    internal void show(Vector3 at)
    {
        Transform.Position = at;
        Transform.RotationZ = 0f;
        if (animation != null) animation.WithState(animation.State);
        GameObject.SetActive(true);
        CancelInvoke(nameof(hide));
        Invoke(nameof(hide), EffectManager.EFFECT_SECONDS);
    }

    public void hide() => GameObject.SetActive(false);
}
