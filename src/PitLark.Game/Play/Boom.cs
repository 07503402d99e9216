/*
 * Sets off a barrel: Bang shows the effect, plays the sound and animation, then hands the damage
 * to Explosion, which calls Bang on other barrels in reach, so one barrel can start a chain.
 */
using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Platform.Animation;

namespace PitLark.Game.Play;

/// <summary>An explosive barrel: it goes off when the claw touches it.</summary>
public class Boom : Rod
{
    public const float BLAST_RADIUS = 2.5f;

    public void Bang(float pos_x, float pos_y)
    {
        var effects = EffectManager.instance;
        if (effects != null) effects.showBombBig(pos_x, pos_y, 0f);
        var sound = PlaySound.instance;
        if (sound != null) sound.playBomb();
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Play("bombexplode");
        Explosion.blast(new Vector2(pos_x, pos_y), BLAST_RADIUS, sparesMysteryBags: false);
    }
}
