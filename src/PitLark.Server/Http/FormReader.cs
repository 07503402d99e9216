/*
 * Turns a request body into a form for the server's handlers. ReadAsync checks the declared length
 * and content type, caps the body size and then parses, giving back either a form or a refusal,
 * with the other one null. Callers test the refusal first, then take fields out with the extension
 * methods.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace PitLark.Server.Http;

/// <summary>
/// Reads a request's URL-encoded form within the body limit. Anything else (no form, oversized, broken
/// encoding) is a refusal, never a server error.
/// </summary>
public static class FormReader
{
    public const string NotAForm = "The request could not be read.";
    public const string TooLarge = "The request is too large.";

    public static async Task<(IFormCollection? Form, IResult? Refusal)> ReadAsync(HttpContext http)
    {
        var limit = http.RequestServices.GetRequiredService<IOptions<GameServerOptions>>().Value.MaxRequestBodyBytes;
        // A missing ContentLength compares as false here, so a body of unknown length is held to
        // the limits set below.
        if (http.Request.ContentLength > limit) return (null, Reply.Fail(TooLarge));
        if (!http.Request.HasFormContentType)
            return http.Request.ContentLength is null or 0 ? (FormCollection.Empty, null) : (null, Reply.Fail(NotAForm));
        var size = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit is read-only once reading of the body has begun, and setting it then would
        // throw.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = limit;
        try
        {
            return (await http.Request.ReadFormAsync(new FormOptions
            {
                ValueCountLimit = 64,
                KeyLengthLimit = 64,
                ValueLengthLimit = limit,
                MultipartBodyLengthLimit = limit,
            }, http.RequestAborted), null);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or FormatException)
        {
            return (null, Reply.Fail(e is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } ? TooLarge : NotAForm));
        }
    }

    /// <summary>
    /// An absent key reads as empty text; a repeated key is joined with commas, so a=1&amp;a=2
    /// gives "1,2".
    /// </summary>
    public static string Text(this IFormCollection form, string key) => form.TryGetValue(key, out var v) ? v.ToString() : "";

    public static bool Has(this IFormCollection form, string key) => form.ContainsKey(key);

    /// <summary>A decimal integer field; null when absent or not one.</summary>
    public static int? Int(this IFormCollection form, string key) =>
        form.TryGetValue(key, out var v) && int.TryParse(v.ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
}
