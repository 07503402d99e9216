using System.Numerics;
using PitLark.Platform.Animation;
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

    // The target highlight shows once a level: made hidden with the manager, so reaching the target builds nothing.
    private GameObject? _focus;
    private Animator? _focusAnimation;

    public override void Awake()
    {
        if (!SingleInstance.Claim(ref instance, this) || focusEffect == null) return;
        _focus = focusEffect.Instantiate(Vector3.Zero);
        _focus.SetActive(false);
        _focusAnimation = _focus.GetComponent<Animator>();
    }

    public override void OnDestroy()
    {
        SingleInstance.Release(ref instance, this);
        if (_focus) GameObject.Destroy(_focus!);
    }

    public void showBombBig(float pos_x, float pos_y, float pos_z) => show(bigExplosion, pos_x, pos_y, pos_z);
    public void showBombSmall(float pos_x, float pos_y, float pos_z) => show(smallExplosion, pos_x, pos_y, pos_z);
    public void showHiddenBomb(float pos_x, float pos_y, float pos_z) => show(hiddenBomb, pos_x, pos_y, pos_z);
    public void showDiamondBomb(float pos_x, float pos_y, float pos_z) => show(diamondBomb, pos_x, pos_y, pos_z);

    public void showFocusEffect(float pos_x, float pos_y, float pos_z)
    {
        if (!_focus) return;
        _focus!.Transform.Position = new Vector3(pos_x, pos_y, pos_z);
        _focus.Transform.RotationZ = 0f;
        // From its first frame, as a fresh effect would.
        if (_focusAnimation != null) _focusAnimation.WithState(_focusAnimation.State);
        _focus.SetActive(true);
        CancelInvoke(nameof(hideFocusEffect));
        Invoke(nameof(hideFocusEffect), EFFECT_SECONDS);
    }

    public void hideFocusEffect()
    {
        if (_focus) _focus!.SetActive(false);
    }

    private static void show(Prefab? template, float x, float y, float z)
    {
        if (template == null) return;
        var effect = template.Instantiate(new Vector3(x, y, z));
        effect.Transform.RotationZ = 0f;
        GameObject.Destroy(effect, EFFECT_SECONDS);
    }
}
