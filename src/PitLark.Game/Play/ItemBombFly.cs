using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Platform.Animation;
using PitLark.Platform.Camera;
using PitLark.Platform.Objects;
using PitLark.Platform.Time;

namespace PitLark.Game.Play;

/// <summary>
/// The dynamite thrown down the rope. It flies from the reel along the rope's line and passes through
/// items; the claw catches it and sets it off. It is never one of the controller's items.
/// </summary>
public class ItemBombFly : Rod
{
    public const float BLAST_RADIUS = 2f;

    public float _speed = 13f;

    private bool canFly = true;

    public override void Start()
    {
        var pod = Pod.instance;
        if (pod == null) return;
        if (pod.startPoint != null) Transform.Position = pod.startPoint.Position;
        Transform.RotationZ = pod.getAngle();
    }

    public override void Update()
    {
        if (!canFly) return;
        Transform.Position -= Transform.Up * (_speed * GameTime.DeltaTime);
        // A bomb the claw never met (it was back at the top already) would fly on for ever.
        if (leftTheView()) GameObject.Destroy(GameObject);
    }

    public void stopFlying() => canFly = false;

    public bool isFlying() => canFly;

    public void Bang(float pos_x, float pos_y)
    {
        var effects = EffectManager.instance;
        if (effects != null) effects.showBombSmall(pos_x, pos_y, 0f);
        var sound = PlaySound.instance;
        if (sound != null) sound.playBomb();
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Play("bombflyexplode");
        Explosion.blast(new Vector2(pos_x, pos_y), BLAST_RADIUS, sparesMysteryBags: true);
    }

    private bool leftTheView()
    {
        var cam = Camera.Main;
        if (cam == null) return false;
        var v = cam.WorldToViewportPoint(Transform.Position);
        return v.X < -0.1f || v.X > 1.1f || v.Y < -0.1f;
    }
}
