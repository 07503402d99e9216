using System.Numerics;
using PitLark.Platform.Objects;

namespace PitLark.Game.Play;

/// <summary>Places the short-lived effects of explosions, skills and the target highlight; each lasts 3 game seconds.</summary>
public class EffectManager : Component
{
    public static EffectManager? instance;

    public const float EFFECT_SECONDS = 3f;

    public Prefab? bigExplosion;
    public Prefab? smallExplosion;
    public Prefab? hiddenBomb;
    public Prefab? diamondBomb;
    public Prefab? focusEffect;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    public void showBombBig(float pos_x, float pos_y, float pos_z) => show(bigExplosion, pos_x, pos_y, pos_z);
    public void showBombSmall(float pos_x, float pos_y, float pos_z) => show(smallExplosion, pos_x, pos_y, pos_z);
    public void showHiddenBomb(float pos_x, float pos_y, float pos_z) => show(hiddenBomb, pos_x, pos_y, pos_z);
    public void showDiamondBomb(float pos_x, float pos_y, float pos_z) => show(diamondBomb, pos_x, pos_y, pos_z);
    public void showFocusEffect(float pos_x, float pos_y, float pos_z) => show(focusEffect, pos_x, pos_y, pos_z);

    private static void show(Prefab? template, float x, float y, float z)
    {
        if (template == null) return;
        var effect = template.Instantiate(new Vector3(x, y, z));
        effect.Transform.RotationZ = 0f;
        GameObject.Destroy(effect, EFFECT_SECONDS);
    }
}
