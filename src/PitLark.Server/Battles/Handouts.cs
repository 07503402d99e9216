using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using PitLark.Server.Storage;

namespace PitLark.Server.Battles;

/// <summary>
/// An opponent handed to a player travels as its "record_id", a ticket: the record, its stage, the opponent's
/// final money, when it was handed out and a random nonce, sealed with AES-GCM under the server's key and
/// bound to the player. The client can neither read nor change it. The nonce names the open battle in the
/// store, which closes it once: counted by its report, or lost when it expires or the player asks for another.
/// </summary>
public sealed class Handouts
{
    public const string SecretName = "handout-key";
    public const int KeyBytes = 32;
    private const int PayloadBytes = 8 + 4 + 4 + 8 + 8;
    private const int IvBytes = 12;
    private const int TagBytes = 16;

    private readonly byte[] _key;
    private readonly TimeProvider _clock;

    public Handouts(byte[] key, TimeProvider clock, TimeSpan lifetime)
    {
        if (key.Length != KeyBytes) throw new ArgumentException($"the ticket key must be {KeyBytes} bytes", nameof(key));
        _key = key;
        _clock = clock;
        Lifetime = lifetime;
    }

    /// <summary>How long a handed-out battle stays open.</summary>
    public TimeSpan Lifetime { get; }

    /// <summary>
    /// The key of the settings when one is set, so every instance seals alike; otherwise one made once and kept
    /// in the database.
    /// </summary>
    public static async Task<Handouts> LoadAsync(IGameStore store, TimeProvider clock, GameServerOptions options, CancellationToken ct = default)
    {
        var text = options.TicketKey is { Length: > 0 } configured
            ? configured
            : await store.GetOrAddSecretAsync(SecretName, Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes)), ct);
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"{GameServerOptions.Section}:{nameof(GameServerOptions.TicketKey)} must be {KeyBytes} bytes in base64");
        }
        if (key.Length != KeyBytes)
            throw new InvalidOperationException($"{GameServerOptions.Section}:{nameof(GameServerOptions.TicketKey)} must be {KeyBytes} bytes in base64");
        return new Handouts(key, clock, TimeSpan.FromMinutes(Math.Max(1, options.TicketLifetimeMinutes)));
    }

    /// <param name="IssuedAtMs">Unix time in milliseconds.</param>
    public sealed record Ticket(string Nonce, long RecordId, int Stage, int OpponentMoney, long IssuedAtMs)
    {
        public long ExpiresAt(TimeSpan lifetime) => (IssuedAtMs + (long)lifetime.TotalMilliseconds) / 1000;
    }

    /// <summary>A new ticket for <paramref name="record"/>, and the text that carries it.</summary>
    public (Ticket Ticket, string Text) Issue(string userId, StoredRecord record)
    {
        var nonce = RandomNumberGenerator.GetBytes(8);
        var ticket = new Ticket(Convert.ToHexString(nonce).ToLowerInvariant(), record.Id, record.Stage, record.FinalMoney,
            _clock.GetUtcNow().ToUnixTimeMilliseconds());
        Span<byte> plain = stackalloc byte[PayloadBytes];
        BinaryPrimitives.WriteInt64BigEndian(plain, ticket.RecordId);
        BinaryPrimitives.WriteInt32BigEndian(plain[8..], ticket.Stage);
        BinaryPrimitives.WriteInt32BigEndian(plain[12..], ticket.OpponentMoney);
        BinaryPrimitives.WriteInt64BigEndian(plain[16..], ticket.IssuedAtMs);
        nonce.CopyTo(plain[24..]);
        var sealedBytes = new byte[IvBytes + PayloadBytes + TagBytes];
        var iv = sealedBytes.AsSpan(0, IvBytes);
        RandomNumberGenerator.Fill(iv);
        using var aes = new AesGcm(_key, TagBytes);
        aes.Encrypt(iv, plain, sealedBytes.AsSpan(IvBytes, PayloadBytes), sealedBytes.AsSpan(IvBytes + PayloadBytes), Encoding.UTF8.GetBytes(userId));
        return (ticket, Base64Url(sealedBytes));
    }

    /// <summary>
    /// The ticket, when <paramref name="text"/> was sealed for <paramref name="userId"/> by this server and has not
    /// expired; otherwise null.
    /// </summary>
    public Ticket? Read(string userId, string text)
    {
        if (text.Length is 0 or > 200) return null;
        byte[] sealedBytes;
        try
        {
            sealedBytes = Convert.FromBase64String(text.Replace('-', '+').Replace('_', '/') + new string('=', (4 - text.Length % 4) % 4));
        }
        catch (FormatException)
        {
            return null;
        }
        if (sealedBytes.Length != IvBytes + PayloadBytes + TagBytes) return null;
        Span<byte> plain = stackalloc byte[PayloadBytes];
        try
        {
            using var aes = new AesGcm(_key, TagBytes);
            aes.Decrypt(sealedBytes.AsSpan(0, IvBytes), sealedBytes.AsSpan(IvBytes, PayloadBytes), sealedBytes.AsSpan(IvBytes + PayloadBytes),
                plain, Encoding.UTF8.GetBytes(userId));
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
        var ticket = new Ticket(Convert.ToHexString(plain[24..]).ToLowerInvariant(), BinaryPrimitives.ReadInt64BigEndian(plain),
            BinaryPrimitives.ReadInt32BigEndian(plain[8..]), BinaryPrimitives.ReadInt32BigEndian(plain[12..]),
            BinaryPrimitives.ReadInt64BigEndian(plain[16..]));
        var age = _clock.GetUtcNow() - DateTimeOffset.FromUnixTimeMilliseconds(ticket.IssuedAtMs);
        return age < TimeSpan.FromMinutes(-5) || age > Lifetime ? null : ticket;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
