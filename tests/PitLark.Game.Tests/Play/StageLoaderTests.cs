/*
 * Gives StageLoader small level texts through TextResources.Override and checks the objects, stage
 * settings and errors that result. Each test calls openScreen first, since that creates the
 * loader, the background and, for stage screens, the settings object; it then loads by number and
 * looks at the field. The text before the first "@" names the background, followed by settings
 * JSON for a stage, and each "@" opens a record of template number, x, y, z and item settings.
 * Template numbers are positions in the fixture's templates() list, so reordering that list
 * changes what these texts build.
 */
using System.Numerics;
using PitLark.Game.Play;
using PitLark.Game.Profile;
using PitLark.Platform.Objects;
using PitLark.Platform.Resources;

namespace PitLark.Game.Tests.Play;

public class StageLoaderTests : PlayFieldFixture
{
    [Fact]
    public void A_classic_level_places_each_record_from_its_template_with_its_settings()
    {
        openScreen(stageScreen: false);
        TextResources.Override("classic/3",
            "bg2|unused@0|-4.5|-1.25|0.5|{\"dollar\":250,\"isHiddenItem\":true}@1|3|-3|0|{}@6|0|-4|0");

        Assert.True(loader.loadClassic(3));

        Assert.Null(StageLoader.lastError);
        Assert.Equal("bg/bg2", backgroundPicture.Picture);
        Assert.Equal("bg2", background.getSpriteName());

        var gold = Assert.Single(objectsNamed("gold"));
        Assert.Equal("gold", gold.Tag);
        Assert.Equal(new Vector3(-4.5f, -1.25f, 0.5f), gold.Transform.Position);
        // The fixture's template turns its object by 30 degrees, so zero shows that the loader
        // resets the rotation.
        Assert.Equal(0f, gold.Transform.RotationZ);
        var goldRecord = gold.GetComponent<Rod>()!;
        Assert.Equal(250, goldRecord.dollar);
        Assert.True(goldRecord.isHiddenItem);
        // The record's JSON does not mention slowDown, so the template's 1.5 stays; the rock below
        // keeps its 11 dollars in the same way.
        Assert.Equal(1.5f, goldRecord.slowDown);

        var rock = Assert.Single(objectsNamed("rock")).GetComponent<Rod>()!;
        Assert.Equal(11, rock.dollar);
        Assert.Equal("rock", rock.Tag);

        // A template without an item record is placed, and needs no settings field.
        Assert.Equal(new Vector3(0, -4, 0), Assert.Single(objectsNamed("sparkle")).Transform.Position);
    }

    /// <summary>
    /// Up to 250 the level number is the file number; past it the rows follow level % 250 + 1. So
    /// 251 gives 2, 501 gives 2 again, and 500 gives 1, not 250.
    /// </summary>
    [Theory]
    [InlineData(250, "bg_file250")]
    [InlineData(251, "bg_file2")]
    [InlineData(500, "bg_file1")]
    [InlineData(501, "bg_file2")]
    public void Classic_levels_past_the_last_file_load_the_wrapped_file(int level, string expected)
    {
        openScreen(stageScreen: false);
        // Each file names itself in its background, so the picture tells which one was loaded.
        foreach (var n in new[] { 1, 2, 250 })
            TextResources.Override("classic/" + n, "bg_file" + n + "@0|0|-2|0|{}");

        Assert.True(loader.loadClassic(level));
        Assert.Equal("bg/" + expected, backgroundPicture.Picture);
    }

    [Fact]
    public void A_short_classic_text_is_a_background_alone()
    {
        openScreen(stageScreen: false);
        TextResources.Override("classic/4", "bg4");

        Assert.True(loader.loadClassic(4));
        Assert.Equal("bg/bg4", backgroundPicture.Picture);
        Assert.Empty(fieldItems());
    }

    [Fact]
    public void The_settings_go_to_the_first_item_record_in_the_documented_order()
    {
        openScreen(stageScreen: false);
        TextResources.Override("classic/5",
            "bg1@7|0|-2|0|{\"dollar\":5,\"slowDown\":2}@2|1|-3|0|{\"speed\":2.5,\"dollar\":77,\"faceToRightFirst\":false}"
            + "@3|2|-3|0|{\"boxType\":3}@5|0|0|0|{\"_speed\":20}");

        Assert.True(loader.loadClassic(5));

        var both = Assert.Single(objectsNamed("barrel_with_rod"));
        Assert.Equal(5, both.GetComponent<Boom>()!.dollar);
        // Boom is itself a Rod, so GetComponents returns both records and the barrel's has to be
        // filtered out. The plain one still has 0 dollars, which shows that the settings went to
        // one record only.
        var plainRod = both.GetComponents<Rod>().Single(r => r is not Boom);
        Assert.Equal(0, plainRod.dollar);
        Assert.Equal(2f, both.GetComponent<Boom>()!.slowDown);

        var mouse = Assert.Single(objectsNamed("mouse")).GetComponent<Mouse>()!;
        Assert.Equal(2.5f, mouse.speed);
        Assert.Equal(77, mouse.dollar);
        Assert.False(mouse.faceToRightFirst);
        // Neither the template nor the JSON sets the radius, so this is Mouse's own value.
        Assert.Equal(2f, mouse.radius);

        // The JSON holds the box type as a number, and 3 reads as BOOM2X.
        Assert.Equal(MysteryType.BOOM2X, Assert.Single(objectsNamed("mysterybox")).GetComponent<MysteryBox>()!.boxType);
        Assert.Equal(20f, Assert.Single(objectsNamed("boom_fly")).GetComponent<ItemBombFly>()!._speed);
    }

    [Fact]
    public void A_tag_in_the_settings_changes_the_field_but_not_the_kind_even_while_a_screen_is_being_built()
    {
        openScreen(stageScreen: false);
        TextResources.Override("classic/6", "bg1@0|0|-2|0|{\"_tag\":\"diamond\"}");

        using (World.BeginBuild()) Assert.True(loader.loadClassic(6));

        var gold = Assert.Single(objectsNamed("gold"));
        // The object's Tag keeps the template's kind while the record's _tag takes the JSON value,
        // so after such a load the two differ.
        Assert.Equal("gold", gold.Tag);
        Assert.Equal("diamond", gold.GetComponent<Rod>()!._tag);
    }

    [Fact]
    public void A_corrupt_level_file_builds_nothing_and_reports_the_record()
    {
        openScreen(stageScreen: false);
        // Records count from 1. The first two are good and the third has a word for x, yet not
        // even the good ones may be built.
        TextResources.Override("classic/8", "bg3@0|0|-2|0|{}@1|1|-2|0|{}@1|two|-2|0|{}@0|3|-2|0|{}");

        Assert.False(loader.loadClassic(8));

        Assert.Empty(fieldItems());
        Assert.Null(backgroundPicture.Picture);
        var error = StageLoader.lastError!;
        Assert.Equal("classic/8", error.resourceName);
        Assert.Equal(3, error.recordNumber);
        Assert.Equal("Level \"classic/8\", record 3: x \"two\" is not a number", error.message);
        // The failure is logged exactly once, with the same text that lastError holds.
        Assert.Equal(new[] { error.message }, errors);
    }

    [Fact]
    public void An_item_without_its_settings_field_undoes_the_items_already_made()
    {
        openScreen(stageScreen: false);
        // Record 2 may lack settings because a sparkle has no item record. Record 3 is a rock,
        // which needs them, so the load fails with two objects already made.
        TextResources.Override("classic/9", "bg3@0|0|-2|0|{}@6|1|-2|0@1|2|-2|0");

        Assert.False(loader.loadClassic(9));
        // A frame passes before the checks, leaving room for removals that take effect only as the
        // frame runs.
        host.Step();

        Assert.Empty(fieldItems());
        Assert.Empty(objectsNamed("sparkle"));
        Assert.Null(backgroundPicture.Picture);
        Assert.Equal(3, StageLoader.lastError!.recordNumber);
        Assert.Contains("no settings field", StageLoader.lastError.problem);
    }

    [Fact]
    public void A_missing_level_file_is_reported_by_name()
    {
        openScreen(stageScreen: false);

        // No text is supplied for level 0; the message then names the file and has no record part.
        Assert.False(loader.loadClassic(0));

        Assert.Equal("Level \"classic/0\": the level file is missing", StageLoader.lastError!.message);
        Assert.Single(errors);
    }

    [Fact]
    public void A_good_load_clears_the_previous_error()
    {
        openScreen(stageScreen: false);
        // This record stops after y, with neither z nor settings, so the load is refused and
        // leaves an error behind.
        TextResources.Override("classic/1", "bg1@0|0|-2");
        TextResources.Override("classic/2", "bg2@0|0|-2|0|{}");
        Assert.False(loader.loadClassic(1));
        Assert.NotNull(StageLoader.lastError);

        Assert.True(loader.loadClassic(2));
        // lastError is static and outlives a load, so a success has to set it back to null.
        Assert.Null(StageLoader.lastError);
    }

    [Fact]
    public void A_challenge_stage_applies_its_settings_and_fills_the_auto_destroy_slots()
    {
        openScreen(stageScreen: true);
        // The claw must exist before the load, because loading also sets its swing speed: 1.1 *
        // 1.8 = 1.98.
        var claw = addClaw();
        // Only the length of [9,9,9] counts. Index 0 puts the rock at x -3 in slot 0; index 1 is
        // claimed at x -6 and again at x 5, and the later one stays. Indexes 3 and 50 lie outside
        // the three slots and are ignored, the record without an index claims none, and slot 2
        // stays null.
        TextResources.Override("challenge/12",
            "bg_dark|{\"podRotationSpeed\":1.1,\"timerVal\":45,\"earningRequired\":1800,\"isItemLucky\":true,"
            + "\"autoDestroyList\":[9,9,9],\"autoDestroyStart\":3,\"autoDestroyInterval\":2.5}"
            + "@0|-6|-2|0|{\"autoDestroyItemIndex\":1}"
            + "@1|-3|-2|0|{\"autoDestroyItemIndex\":0}"
            + "@0|0|-2|0|{}"
            + "@1|3|-2|0|{\"autoDestroyItemIndex\":3}"
            + "@0|5|-2|0|{\"autoDestroyItemIndex\":1}"
            + "@1|6|-2|0|{\"autoDestroyItemIndex\":50}");

        Assert.True(loader.loadChallenge(12));

        var s = settings!;
        Assert.Equal("bg/bg_dark", backgroundPicture.Picture);
        Assert.Equal(1.1f, s.podRotationSpeed);
        Assert.Equal(45, s.timerVal);
        Assert.Equal(1800, s.earningRequired);
        Assert.True(s.isItemLucky);
        Assert.False(s.isItemStrength);
        Assert.Equal(3f, s.autoDestroyStart);
        Assert.Equal(2.5f, s.autoDestroyInterval);
        Assert.Equal(1.1f * 1.8f, claw._rotateSpeed);

        // The slot list has the JSON's length; its entries come from the items, the later record winning a slot.
        Assert.Equal(3, s.autoDestroyList.Count);
        Assert.Equal(new Vector3(-3, -2, 0), s.autoDestroyList[0]!.Transform.Position);
        Assert.Equal(new Vector3(5, -2, 0), s.autoDestroyList[1]!.Transform.Position);
        Assert.Null(s.autoDestroyList[2]);
    }

    [Fact]
    public void The_slot_is_read_from_the_record_that_took_the_settings()
    {
        openScreen(stageScreen: true);
        TextResources.Override("challenge/13", "bg1|{\"autoDestroyList\":[0]}@7|1|-2|0|{\"autoDestroyItemIndex\":0}");

        Assert.True(loader.loadChallenge(13));

        // Template 7 adds a plain Rod before its Boom. IsType accepts only the exact type, so the
        // slot must hold the Boom that took the settings.
        Assert.IsType<Boom>(settings!.autoDestroyList[0]);
    }

    [Fact]
    public void A_challenge_file_without_its_settings_is_refused()
    {
        openScreen(stageScreen: true);
        var claw = addClaw();
        // The records follow the background directly, with no settings part between them.
        TextResources.Override("challenge/3", "bg_dark@0|0|-2|0|{}");

        Assert.False(loader.loadChallenge(3));

        Assert.Empty(fieldItems());
        // Record number 0 marks a fault ahead of the first item record.
        Assert.Equal(0, StageLoader.lastError!.recordNumber);
        // The timer and the claw's speed still have their starting values, so the refused file
        // changed neither.
        Assert.Equal(60, settings!.timerVal);
        Assert.Equal(1.5f, claw._rotateSpeed);
    }

    [Fact]
    public void The_shop_reads_only_the_stage_settings()
    {
        openScreen(stageScreen: true);
        TextResources.Override("challenge/7", "bg_sand|{\"isItemBoostRock\":true,\"earningRequired\":700}@0|0|-2|0|{}");

        // The text holds a gold record and a background, but this call must leave both alone and
        // fill only the settings object.
        Assert.True(loader.loadChallengeSetting(7));

        Assert.True(settings!.isItemBoostRock);
        Assert.Equal(700, settings.earningRequired);
        Assert.Empty(fieldItems());
        Assert.Null(backgroundPicture.Picture);
    }

    [Fact]
    public void Challenge_stages_do_not_wrap_past_250()
    {
        openScreen(stageScreen: true);
        // Under the classic wrap, 251 would become file 2; supplying both files makes the picture
        // show which rule was used.
        TextResources.Override("challenge/2", "bg2|{}");
        TextResources.Override("challenge/251", "bg251|{}");

        Assert.True(loader.loadChallenge(251));
        Assert.Equal("bg/bg251", backgroundPicture.Picture);
    }

    [Fact]
    public void A_second_loader_on_the_screen_removes_itself()
    {
        openScreen(stageScreen: false);
        var second = new GameObject("StageLoader2").AddComponent<StageLoader>();
        // The second loader gives way during this frame, and instance goes on pointing to the
        // first.
        host.Step();

        Assert.Same(loader, StageLoader.instance);
        Assert.True(second.GameObject.IsDestroyed);
    }
}
