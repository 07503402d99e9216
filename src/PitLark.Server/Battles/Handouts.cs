using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using PitLark.Server.Storage;

namespace PitLark.Server.Battles;

/// <summary>
/// An opponent handed to a player travels as its "record_id": the record, its stage, the opponent's final
/// money, when it was handed out and a random nonce, signed with the server's key for that player. The
/// battle request therefore writes nothing; the report checks the signature, and the nonce, stored when
/// the report is counted, makes a second report of the same battle count nothing.
/// </summary>
public sealed class Handouts
{
    public const string SecretName = "handout-key";
    /// <summary>A battle is reported at the end of one stage; a day is far more than any play needs.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(1);

    private readonly byte[] _key;
    private readonly TimeProvider _clock;

    public Handouts(byte[] key, TimeProvider clock)
    {
        _key = key;
        _clock = clock;
    }

    /// <summary>The key is made once and kept in the database, so every instance signs and checks alike.</summary>
    public static async Task<Handouts> LoadAsync(IGameStore store, TimeProvider clock, CancellationToken ct = default)
    {
        var key = await store.GetOrAddSecretAsync(SecretName, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), ct);
        return new Handouts(Convert.FromBase64String(key), clock);
    }

    public sealed record Ticket(long RecordId, int Stage, int OpponentMoney, string Nonce);

    public string Issue(string userId, StoredRecord record)
    {
        var payload = string.Join('.', record.Id.ToString(CultureInfo.InvariantCulture), record.Stage.ToString(CultureInfo.InvariantCulture),
            record.FinalMoney.ToString(CultureInfo.InvariantCulture), _clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
            Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant());
        return payload + "." + Sign(userId, payload);
    }

    /// <summary>The ticket, when <paramref name="text"/> was handed to <paramref name="userId"/> by this server within its lifetime.</summary>
    public Ticket? Read(string userId, string text)
    {
        var parts = text.Split('.');
        if (parts.Length != 6 || text.Length > 200) return null;
        var payload = string.Join('.', parts[..5]);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(userId, payload)), Encoding.ASCII.GetBytes(parts[5])))
            return null;
        if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var record)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var stage)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var money)
            || !long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var issued))
            return null;
        var age = _clock.GetUtcNow() - DateTimeOffset.FromUnixTimeSeconds(issued);
        return age < TimeSpan.FromMinutes(-5) || age > Lifetime ? null : new Ticket(record, stage, money, parts[4]);
    }

    private string Sign(string userId, string payload) =>
        Convert.ToHexString(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(userId + "\n" + payload)))[..32].ToLowerInvariant();
}
