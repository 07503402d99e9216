using System.Numerics;
using PitLark.Game.Audio;
using PitLark.Game.Play;
using PitLark.Platform.Animation;
using PitLark.Platform.Audio;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Levels;

namespace PitLark.Game.Screens;

/// <summary>
/// The templates of the play screens: field items in level-file order, the miner, the flying bomb, the
/// effects and the sound player. Pictures are drawn centred on their object.
/// </summary>
public static class PlayTemplates
{
    // Drawing order of the field, back to front.
    public const int ORDER_BACKGROUND = -100;
    public const int ORDER_ITEM = 0;
    public const int ORDER_ROPE = 15;
    public const int ORDER_CLAW = 20;
    public const int ORDER_BOMB = 22;
    public const int ORDER_MINER = 25;
    public const int ORDER_EFFECT = 30;

    /// <summary>The claw's own kind text; it differs from every item kind, so exploded loads stop counting as items.</summary>
    public const string CLAW_TAG = "pod";

    /// <summary>
    /// The miner picture's size and where its winch hotspot (the rope's exit) sits in it, from the centre. The
    /// hotspot is 0.88 of the picture's height from its top and the helmet starts 0.07 down, so with the winch on
    /// the reel the helmet touches the top of the view at this height; a taller picture would lose the helmet.
    /// </summary>
    public static readonly Vector2 MINER_SIZE = new(1.32f, 1.2f);
    public static readonly float MINER_WINCH_BELOW_CENTRE = 0.38f * MINER_SIZE.Y;

    /// <summary>The reel, where the rope leaves the winch and where a thrown bomb starts.</summary>
    public static readonly Vector3 REEL_POSITION = new(ItemCatalog.CLAW_ORIGIN.X, ItemCatalog.CLAW_ORIGIN.Y + 0.12f, 0f);

    public static List<Prefab> items()
    {
        var list = new List<Prefab>(ItemCatalog.templates.Count);
        foreach (var t in ItemCatalog.templates) list.Add(item(t));
        return list;
    }

    public static Prefab item(ItemTemplate t) => new(t.name, () =>
    {
        var obj = new GameObject(t.name);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Picture = t.picture;
        sprite.Size = new Vector2(t.pictureWidth, t.pictureHeight);
        sprite.SortingOrder = ORDER_ITEM;
        obj.AddComponent<CircleCollider2D>().Radius = t.radius;
        Rod rod = t.itemClass switch
        {
            ItemClass.Mouse => obj.AddComponent<Mouse>(),
            ItemClass.MysteryBox => obj.AddComponent<MysteryBox>(),
            ItemClass.Boom => obj.AddComponent<Boom>(),
            _ => obj.AddComponent<Rod>(),
        };
        if (t.itemClass == ItemClass.Mouse) obj.AddComponent<Rigidbody2D>();
        if (t.itemClass == ItemClass.Boom) obj.AddComponent<Animator>().WithState(t.picture).Loop = false;
        rod._tag = t.kind;
        rod.dollar = t.dollar;
        rod.slowDown = t.slowDown;
        return obj;
    });

    public static Prefab miner() => new("Miner", () =>
    {
        var root = new GameObject("Miner");
        // The picture is offset so that its winch sits on the reel above the claw.
        var picture = new GameObject("MinerPicture", root);
        var winchCentre = new Vector3(REEL_POSITION.X, REEL_POSITION.Y + MINER_WINCH_BELOW_CENTRE, 0f);
        picture.Transform.LocalPosition = winchCentre - (GameManager.PLAYER_POSITION with { Z = 0f });
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.Picture = "StandMan";
        sprite.Size = MINER_SIZE;
        sprite.SortingOrder = ORDER_MINER;
        picture.AddComponent<Animator>().WithState("StandMan");
        return root;
    });

    public static Prefab bombFly() => new("ItemBombFly", () =>
    {
        var obj = new GameObject("ItemBombFly");
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Picture = "item/bombfly";
        sprite.Size = new Vector2(0.28f, 0.6f);
        sprite.SortingOrder = ORDER_BOMB;
        obj.AddComponent<Animator>().WithState("item/bombfly");
        obj.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var bomb = obj.AddComponent<ItemBombFly>();
        bomb._tag = Profile.Config.TAG_BOOM_FLY;
        bomb.slowDown = 0f;
        bomb.dollar = 0;
        return obj;
    });

    public static Prefab effect(string name, string picture, float size, bool loops = false) => new(name, () =>
    {
        var obj = new GameObject(name);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Picture = picture;
        sprite.Size = new Vector2(size, size);
        sprite.SortingOrder = ORDER_EFFECT;
        obj.AddComponent<Animator>().WithState(picture).Loop = loops;
        return obj;
    });

    public static Prefab effectManager() => new("EffectManager", () =>
    {
        var obj = new GameObject("EffectManager");
        var effects = obj.AddComponent<EffectManager>();
        effects.bigExplosion = effect("ExplosionBig", "fx/explosion_big", 3f);
        effects.smallExplosion = effect("ExplosionSmall", "fx/explosion_small", 1.4f);
        effects.hiddenBomb = effect("GoldCollect", "fx/gold_collect", 1.6f);
        effects.diamondBomb = effect("DiamondCollect", "fx/diamond_collect", 1.4f);
        effects.focusEffect = effect("TargetReached", "fx/target_reached", 2.2f, loops: true);
        return obj;
    });

    /// <summary>Background tracks of the play screens; the last one is the battle track.</summary>
    public static readonly IReadOnlyList<string> PLAY_TRACKS = ["bgPlay1", "bgPlay2", "bgPlay3", "bgPlayBattle"];

    public static Prefab playSound() => new("PlaySound", () =>
    {
        var obj = new GameObject("PlaySound");
        var player = obj.AddComponent<PlaySound>();
        player.bgIntroFirst = player.addSource("bgIntroFirst");
        player.bgIntroMid = player.addSource("bgIntroMid");
        player.bomb = player.addSource("bomb");
        player.catchedDiamond = player.addSource("catchedDiamond");
        player.catchedGold = player.addSource("catchedGold");
        player.catchedRock = player.addSource("catchedRock");
        player.pullUp = player.addSource("pullUp", loop: true);
        player.scoreAdd = player.addSource("scoreAdd");
        player.scoreAddAfter = player.addSource("scoreAddAfter");
        player.shoot = player.addSource("shoot");
        player.timeTick = player.addSource("timeTick");
        player.touch = player.addSource("touch");
        player.collectDiamond = player.addSource("collectDiamond");
        foreach (var track in PLAY_TRACKS) player.bgSounds.Add(player.addSource(track, loop: true, AudioBus.Music));
        return obj;
    });
}
