using PitLark.Game.Bot;
using PitLark.Game.Profile;
using PitLark.Game.Screens;
using PitLark.Platform.Hosting;
using PitLark.Platform.Storage;
using PitLark.Platform.Time;

namespace PitLark.Bench;

/// <summary>
/// Allocation in steady play over every classic level, with the bot throwing dynamite and using skills, on a real
/// SQLite profile store: what the bot bench's six levels do not meet (barrels, mystery bags, sweeps, saves).
/// Every level is played once uncounted first, so each allocation counted is one a player meets again.
/// </summary>
public static class AllocationSweep
{
    const int LastLevel = 250;
    const double SteadyFrom = 5.0;

    public static void Run()
    {
        GameScreens.RegisterAll();
        var folder = Directory.CreateTempSubdirectory("pitlark-sweep").FullName;
        try
        {
            using var store = new SqliteKeyValueStore(Path.Combine(folder, SqliteKeyValueStore.DefaultFileName));
            PlayAll(store, null);
            long bytes = 0, frames = 0, allocating = 0;
            var kinds = new Dictionary<string, (long Bytes, int Frames)>();
            PlayAll(store, (what, allocated) =>
            {
                if (GameTime.Time < SteadyFrom) return;
                frames++;
                if (allocated <= 0) return;
                bytes += allocated;
                allocating++;
                // "frame with SKILL_ROCK, claw REWIND, money paid" -> "SKILL_ROCK, money paid"
                var parts = what.Replace("frame with ", "").Split(", ").Where(p => !p.StartsWith("claw ", StringComparison.Ordinal));
                var kind = string.Join(", ", parts);
                var (b, f) = kinds.GetValueOrDefault(kind);
                kinds[kind] = (b + allocated, f + 1);
            });

            Console.WriteLine($"sweep: classic levels 1 to {LastLevel}, the bot with dynamite and skills, a SQLite profile store, every level played once before counting");
            Console.WriteLine($"  allocated      {(double)bytes / Math.Max(1, frames):F2} bytes per frame in steady play; {allocating} of {frames} frames allocate, {bytes:N0} B in all");
            Console.WriteLine("  what those frames did (the bot's move and what changed):");
            foreach (var (kind, (b, f)) in kinds.OrderByDescending(k => k.Value.Bytes).Take(10))
                Console.WriteLine($"    {b,9:N0} B {f,6}x  {kind}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static void PlayAll(IKeyValueStore store, Action<string, long>? watch)
    {
        for (int level = 1; level <= LastLevel; level++)
        {
            using var host = new HeadlessHost(frameSeconds: 1f / 30f, seed: level, store: store);
            Config.setClassicMode();
            Config.resetItemEffect();
            Config.setCurrentLevel(level);
            Config.setCurrentDollar(Config.getTargetDollar(level - 1));
            // The same means every level, so the bot's sweeps and sticks do not run out on the way.
            Config.setItemQuantityBomb(3);
            Config.skillRockAmount = Config.skillGoldAmount = Config.skillDiamondAmount = 1;
            host.Open(ScreenNames.CLASSIC);
            var driver = new BotDriver(host, new AutoPlayer(new BotOptions { seed = level }));
            if (watch != null) driver.frameWatch = watch;
            driver.playLevel();
        }
    }
}
