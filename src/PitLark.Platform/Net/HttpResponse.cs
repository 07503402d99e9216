namespace PitLark.Platform.Net;

/// <summary>
/// The outcome of one request. A reply with a 2xx status is a success; anything else (no reply, a
/// time-out, another status) carries an <see cref="Error"/> text instead of throwing.
/// </summary>
public sealed record HttpResponse
{
    public required string Url { get; init; }

    /// <summary>True for a 2xx reply whose body was read in full.</summary>
    public bool IsSuccess { get; init; }

    /// <summary>The reply's status, or 0 when no reply arrived.</summary>
    public int StatusCode { get; init; }

    /// <summary>The reply body as text (text requests, and the body of a failed reply); empty otherwise.</summary>
    public string Text { get; init; } = "";

    /// <summary>The reply body (byte requests); empty otherwise.</summary>
    public byte[] Bytes { get; init; } = [];

    /// <summary>What the request's parser made of the text, in the background; null without one.</summary>
    public object? Parsed { get; init; }

    /// <summary>Why the request failed, or null on success.</summary>
    public string? Error { get; init; }
}
