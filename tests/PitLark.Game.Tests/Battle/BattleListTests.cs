/*
 * Checks how BattleList keeps recent battles in Prefs, under keys battle_list_0 to battle_list_9
 * with the newest at 0. The tests store battles through addBattle or put raw text under a key,
 * then read back with getBattle, so both the stored text and the handling of unusable text are
 * pinned.
 */
using PitLark.Game.Battle;
using PitLark.Game.Tests.Profile;
using PitLark.Platform.Storage;

namespace PitLark.Game.Tests.Battle;

public class BattleListTests : ProfileFixture
{
    /// <summary>
    /// An even n is a win worth n cups and an odd n a loss of 2: battle(4) carries 4, battle(11)
    /// carries -2.
    /// </summary>
    private static BattleItem battle(int n) => new()
    {
        user_id = "u" + n,
        username = "P" + n,
        avatar_url = n.ToString(System.Globalization.CultureInfo.InvariantCulture),
        isWin = n % 2 == 0,
        rewardCups = n % 2 == 0 ? n : -2,
    };

    [Fact]
    public void A_battle_is_stored_as_one_json_object_with_its_five_keys_in_order()
    {
        BattleList.addBattle(new BattleItem { user_id = "u1", username = "Ann", avatar_url = "3", isWin = true, rewardCups = 5 });

        Assert.Equal("{\"user_id\":\"u1\",\"username\":\"Ann\",\"avatar_url\":\"3\",\"isWin\":true,\"rewardCups\":5}",
            Prefs.GetString("battle_list_0"));
        var read = BattleList.getBattle(0)!;
        Assert.Equal(("u1", "Ann", "3", true, 5), (read.user_id, read.username, read.avatar_url, read.isWin, read.rewardCups));
    }

    [Fact]
    public void The_eleventh_battle_pushes_the_oldest_out()
    {
        for (int n = 1; n <= 11; n++) BattleList.addBattle(battle(n));

        Assert.Equal("u11", BattleList.getBattle(0)!.user_id);
        Assert.Equal("u2", BattleList.getBattle(9)!.user_id);
        // Ten places now hold battles 11 down to 2, so battle 1 is gone and no eleventh key is
        // left behind.
        Assert.Null(BattleList.getBattle(10));
        Assert.False(Prefs.HasKey("battle_list_10"));
    }

    [Fact]
    public void A_place_never_written_or_empty_or_unreadable_holds_no_battle_and_missing_keys_keep_their_defaults()
    {
        BattleList.addBattle(battle(1));
        // The default "absent" tells an empty stored text from a missing key: adding one battle
        // has also written place 1, as empty.
        Assert.Equal("", Prefs.GetString("battle_list_1", "absent"));
        Assert.Null(BattleList.getBattle(1));
        Assert.Null(BattleList.getBattle(7));

        Prefs.SetString("battle_list_2", "{\"username\":\"Bo\"}");
        var partial = BattleList.getBattle(2)!;
        Assert.Equal(("", "Bo", "", false, 0), (partial.user_id, partial.username, partial.avatar_url, partial.isWin, partial.rewardCups));
        Prefs.SetString("battle_list_3", "not json");
        Assert.Null(BattleList.getBattle(3));
    }
}
