using System.Text.Json;
using PitLark.Game.Audio;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Levels;
using PitLark.Platform.Hosting;

namespace PitLark.Game.Play;

/// <summary>
/// The settings of the challenge stage being played or shopped for, and the timed auto-destroy of
/// chosen items. Its public fields are the keys of a stage's settings JSON.
/// </summary>
public class ChallengeSetting : Component
{
    public static ref ChallengeSetting? instance => ref InstanceLocal.Ref;
    private static readonly EngineLocal<ChallengeSetting?> InstanceLocal = new();

    // At most a 9-degree step a frame, so the swing never goes far past its limit.
    [PlayableRange(-5, 5)] public float podRotationSpeed = 1.5f;
    // Up to an hour, so the extra-time item can always be added.
    [PlayableRange(1, 3600)] public int timerVal = 60;
    public bool isItemLucky = false;
    public bool isItemStrength = false;
    public bool isItemBoostGold = false;
    public bool isItemBoostRock = false;
    public bool isItemBoostDiamond = false;
    [PlayableRange(0, 100_000_000)] public int earningRequired = 1000;

    /// <summary>The auto-destroy slots. A stage's JSON gives only their number; the loader fills them.</summary>
    public List<Rod?> autoDestroyList = new();

    [PlayableRange(0, 3600)] public float autoDestroyStart = 5f;
    [PlayableRange(0, 3600)] public float autoDestroyInterval = 5f;

    private int _destroyIndex = 0;

    public override void Awake() => SingleInstance.Claim(ref instance, this);

    public override void OnDestroy() => SingleInstance.Release(ref instance, this);

    /// <summary>Applies a checked stage settings object; an <c>autoDestroyList</c> becomes that many empty slots.</summary>
    internal void applySettings(JsonElement settings)
    {
        SettingsJson.apply(settings, this);
        if (settings.TryGetProperty(nameof(autoDestroyList), out var list) && list.ValueKind == JsonValueKind.Array)
            autoDestroyList = new List<Rod?>(new Rod?[list.GetArrayLength()]);
    }

    /// <summary>
    /// Challenge play takes what the player bought in the challenge shop; battle play imposes the stage's
    /// items on the player, the same for both sides.
    /// </summary>
    public void setupSettings()
    {
        if (Config.isChallengeMode())
        {
            isItemLucky = Config.isItemLucky;
            isItemStrength = Config.isItemStrength;
            isItemBoostGold = Config.isItemBoostGold;
            isItemBoostRock = Config.isItemBoostRock;
            isItemBoostDiamond = Config.isItemBoostDiamond;
            if (Config.isItemTimer) timerVal += Config.ITEM_EXTRA_TIME;
        }
        else
        {
            Config.isItemLucky = isItemLucky;
            Config.isItemStrength = isItemStrength;
            Config.isItemBoostGold = isItemBoostGold;
            Config.isItemBoostRock = isItemBoostRock;
            Config.isItemBoostDiamond = isItemBoostDiamond;
        }
    }

    /// <summary>Slot k goes off at autoDestroyStart + k × autoDestroyInterval seconds of game time.</summary>
    public void startAutoDestroyTasks()
    {
        if (autoDestroyList.Count == 0) return;
        InvokeRepeating(nameof(_autoDestroy), autoDestroyStart, autoDestroyInterval);
    }

    /// <summary>Puts an item in a slot; a slot number outside the list is ignored.</summary>
    public void setDestroyObject(int destroyIndex, Rod? item)
    {
        // A negative slot would index before the list; it is as much "outside" as one past the end.
        if (destroyIndex < 0 || destroyIndex >= autoDestroyList.Count) return;
        autoDestroyList[destroyIndex] = item;
    }

    /// <summary>Writes each slot's number back into its item.</summary>
    public void markAutoDestroyIndex()
    {
        for (int i = 0; i < autoDestroyList.Count; i++)
        {
            var item = autoDestroyList[i];
            if (item) item!.autoDestroyItemIndex = i;
        }
    }

    /// <summary>One tick: the next slot's item goes up, unless it is gone or on the claw. Each slot has one tick.</summary>
    public void _autoDestroy()
    {
        if (_destroyIndex >= autoDestroyList.Count)
        {
            CancelInvoke(nameof(_autoDestroy));
            return;
        }
        var item = autoDestroyList[_destroyIndex];
        if (item && !item!.getIsCatched())
        {
            var at = item.Transform.Position;
            if (EffectManager.instance) EffectManager.instance!.showBombSmall(at.X, at.Y, at.Z);
            if (PlaySound.instance) PlaySound.instance!.playBomb();
            GameObject.Destroy(item.GameObject);
        }
        _destroyIndex++;
    }
}
