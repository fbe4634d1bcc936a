/*
 * Turns a posted body into form fields or into a ready refusal, of which ReadAsync returns exactly
 * one. URL-encoded bodies are read whole by ReadBodyAsync under a hard size cap and parsed by
 * UrlEncodedForm; other form types go through ASP.NET Core's FormFeature with the same Limits.
 * Callers then take single fields with One.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Ringfall.Server;

/// <summary>Reads the small URL-encoded forms the game posts, refusing anything else before it costs more.</summary>
public static class Forms
{
    /// <summary>
    /// Caps the whole body, and so a single value as well.
    /// </summary>
    public const int MaxBody = 16 * 1024;

    /// <summary>
    /// FormFeature gets the full set; the URL-encoded path uses only the count and key length
    /// limits, as its body is already capped.
    /// </summary>
    public static readonly FormOptions Limits = new()
    {
        ValueCountLimit = 32,
        KeyLengthLimit = 64,
        ValueLengthLimit = MaxBody,
        MultipartBodyLengthLimit = MaxBody,
        MultipartHeadersLengthLimit = 4096,
        MultipartHeadersCountLimit = 8,
        BufferBody = false,
    };

    /// <summary>The form, or the reply that refuses the request (413 too large, 415 not a form, 400 malformed).</summary>
    public static async Task<(IFormCollection? Form, IResult? Refusal)> ReadAsync(HttpContext context)
    {
        var request = context.Request;
        // A body sent without a length gives null, which compares false here; ReadBodyAsync then
        // finds the excess while reading.
        if (request.ContentLength > MaxBody)
        {
            return (null, Reply.Fail(context, StatusCodes.Status413PayloadTooLarge, $"the request body is larger than {MaxBody} bytes"));
        }
        if (!request.HasFormContentType)
        {
            return (null, Reply.Fail(context, StatusCodes.Status415UnsupportedMediaType,
                "post the fields as a form (application/x-www-form-urlencoded)"));
        }
        try
        {
            if (IsUrlEncoded(request.ContentType))
            {
                var body = await ReadBodyAsync(request, context.RequestAborted).ConfigureAwait(false);
                if (body is null)
                {
                    return (null, Reply.Fail(context, StatusCodes.Status413PayloadTooLarge, $"the request body is larger than {MaxBody} bytes"));
                }
                // Parse returns null on success and the error text otherwise.
                return UrlEncodedForm.Parse(body.Value.Span, Limits.ValueCountLimit, Limits.KeyLengthLimit, out var fields) is { } bad
                    ? (null, Reply.Fail(context, StatusCodes.Status400BadRequest, "the form cannot be read: " + bad))
                    : (fields, null);
            }
            var feature = new FormFeature(request, Limits);
            var form = await feature.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
            // Multipart sections are decoded with replacement characters; broken text shows as U+FFFD there.
            if (form.Any(f => f.Value.Any(v => v?.Contains('\uFFFD', StringComparison.Ordinal) == true)))
            {
                return (null, Reply.Fail(context, StatusCodes.Status400BadRequest, "the form cannot be read: a field is not valid UTF-8 text"));
            }
            return (form, null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server can also stop an oversized body during the read; this keeps that a 413
            // instead of the 400 below.
            return (null, Reply.Fail(context, StatusCodes.Status413PayloadTooLarge, $"the request body is larger than {MaxBody} bytes"));
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or FormatException)
        {
            return (null, Reply.Fail(context, StatusCodes.Status400BadRequest, "the form cannot be read: " + e.Message));
        }
    }

    /// <summary>
    /// Compares the media type alone, so a charset parameter does not matter; a missing or
    /// malformed header gives false.
    /// </summary>
    private static bool IsUrlEncoded(string? contentType) =>
        Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var media)
        && media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    /// <summary>The whole body, or null when it is over <see cref="MaxBody"/> (with or without a length given).</summary>
    private static async Task<ReadOnlyMemory<byte>?> ReadBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // One byte beyond the declared length leaves room for the final empty read without
        // growing: 100 gives 101, no length gives 1025. The cast fits because ReadAsync has
        // refused larger lengths.
        var buffer = new byte[Math.Min(MaxBody + 1, (int)(request.ContentLength ?? 1024) + 1)];
        var used = 0;
        while (true)
        {
            // Must precede the read, since reading into no space returns 0 and would look like the
            // end. A full buffer of 16385 bytes proves the body is over the limit; smaller ones
            // double up to that size.
            if (used == buffer.Length)
            {
                if (buffer.Length > MaxBody)
                {
                    return null;
                }
                Array.Resize(ref buffer, Math.Min(MaxBody + 1, buffer.Length * 2));
            }
            var n = await request.Body.ReadAsync(buffer.AsMemory(used), cancellationToken).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.AsMemory(0, used);
            }
            used += n;
        }
    }

    /// <summary>One field's value; a field given twice counts as malformed.</summary>
    public static string? One(IFormCollection form, string name, out bool repeated)
    {
        // Absent gives null and false, given twice null and true, given once its value, which may
        // be empty.
        var values = form.TryGetValue(name, out var v) ? v : StringValues.Empty;
        repeated = values.Count > 1;
        return values.Count == 1 ? values[0] : null;
    }
}
