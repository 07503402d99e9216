/*
 * Fills accounts and weekly_cups with generated players for one contest, then derives
 * weekly_histogram from the rows. The cups are drawn into an array first, so either database gets
 * the same numbers for the same count. A PostgreSQL connection string selects two binary COPY
 * streams; null selects SQLite, with two reused INSERT commands in one transaction. Both paths
 * meet again for the histogram and the statistics, which need the rows to be in already.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using PitLark.Server.Storage;

namespace PitLark.Bench;

/// <summary>Bulk filling and checking of the server's tables, faster than a million requests would be.</summary>
public static class BenchSql
{
    /// <summary>
    /// <paramref name="count"/> accounts "m0".. with cups spread like a real week (most players few, a few many),
    /// and the contest's histogram to match.
    /// </summary>
    public static async Task FillContestAsync(string? postgres, string sqliteFile, long contest, int count)
    {
        var rng = new Random(17);
        var cups = new int[count];
        // An exponential draw with mean 60, cut to a whole number: 0.5 from NextDouble gives 0.693
        // * 60 = 41.6, so 41 cups, and 0.95 gives 179. NextDouble can return 0 but not 1, so
        // subtracting it from 1 keeps the logarithm finite.
        for (int i = 0; i < count; i++) cups[i] = (int)Math.Min(3000, -Math.Log(1 - rng.NextDouble()) * 60);
        DbConnection c = postgres != null ? new NpgsqlConnection(postgres) : new SqliteConnection("Data Source=" + sqliteFile);
        await c.OpenAsync();
        await using (c)
        {
            if (postgres != null)
            {
                var pg = (NpgsqlConnection)c;
                await using (var w = await pg.BeginBinaryImportAsync(
                    "COPY accounts (id, username, username_key, email, account_type, avatar_url, user_exp, total_ruby, max_level_challenge, " +
                    "highscore_classic, skill_rock, skill_gold, skill_diamond, push_id, lifetime_cups, created_at) FROM STDIN (FORMAT BINARY)"))
                {
                    for (int i = 0; i < count; i++)
                    {
                        // Binary COPY matches values to columns by position and does not convert
                        // them, so order and .NET type must fit the list above. The loop of seven
                        // covers user_exp to skill_diamond.
                        await w.StartRowAsync();
                        string id = "m" + i;
                        await w.WriteAsync(id); await w.WriteAsync(id); await w.WriteAsync(id); await w.WriteAsync("");
                        await w.WriteAsync("2"); await w.WriteAsync("0");
                        for (int k = 0; k < 7; k++) await w.WriteAsync(0);
                        await w.WriteAsync(""); await w.WriteAsync(0); await w.WriteAsync(0L);
                    }
                    // Disposing the writer without this call cancels the import. Its scope closes
                    // before the next COPY, since a connection runs one at a time.
                    await w.CompleteAsync();
                }
                await using (var w = await pg.BeginBinaryImportAsync("COPY weekly_cups (contest_id, user_id, cups) FROM STDIN (FORMAT BINARY)"))
                {
                    for (int i = 0; i < count; i++)
                    {
                        await w.StartRowAsync();
                        await w.WriteAsync(contest); await w.WriteAsync("m" + i); await w.WriteAsync(cups[i]);
                    }
                    await w.CompleteAsync();
                }
            }
            else
            {
                // One transaction spares SQLite a commit per row, and a failure on the way leaves
                // neither table partly filled.
                await using var tx = await c.BeginTransactionAsync();
                await using var a = c.CreateCommand();
                a.Transaction = tx;
                a.CommandText = "INSERT INTO accounts (id, username, username_key, email, account_type, avatar_url, user_exp, total_ruby, " +
                    "max_level_challenge, highscore_classic, skill_rock, skill_gold, skill_diamond, push_id, lifetime_cups, created_at) " +
                    "VALUES ($id, $id, $id, '', '2', '0', 0, 0, 0, 0, 0, 0, 0, '', 0, 0)";
                var aid = a.CreateParameter();
                aid.ParameterName = "$id";
                a.Parameters.Add(aid);
                await using var w = c.CreateCommand();
                w.Transaction = tx;
                w.CommandText = "INSERT INTO weekly_cups (contest_id, user_id, cups) VALUES ($c, $id, $k)";
                var wc = w.CreateParameter(); wc.ParameterName = "$c"; wc.Value = contest; w.Parameters.Add(wc);
                var wid = w.CreateParameter(); wid.ParameterName = "$id"; w.Parameters.Add(wid);
                var wk = w.CreateParameter(); wk.ParameterName = "$k"; w.Parameters.Add(wk);
                for (int i = 0; i < count; i++)
                {
                    aid.Value = "m" + i;
                    await a.ExecuteNonQueryAsync();
                    wid.Value = "m" + i;
                    wk.Value = cups[i];
                    await w.ExecuteNonQueryAsync();
                }
                await tx.CommitAsync();
            }
            // Counts the table, not the array, so rows the contest already had are included. On a
            // repeated fill the upsert replaces a bucket's count instead of adding to it.
            await using var h = c.CreateCommand();
            h.CommandText = "INSERT INTO weekly_histogram (contest_id, cups, players) " +
                "SELECT contest_id, cups, COUNT(*) FROM weekly_cups WHERE contest_id = " + contest + " GROUP BY contest_id, cups " +
                "ON CONFLICT (contest_id, cups) DO UPDATE SET players = excluded.players";
            await h.ExecuteNonQueryAsync();
            // Gathers planner statistics now that the bulk rows are in, so later queries are
            // planned for the filled tables.
            await using var analyse = c.CreateCommand();
            analyse.CommandText = postgres != null ? "ANALYZE" : "ANALYZE";
            await analyse.ExecuteNonQueryAsync();
        }
    }
}
