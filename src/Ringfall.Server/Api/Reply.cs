using System.Text.Json;

using Microsoft.AspNetCore.Http;

using Ringfall.Server.Operations;

namespace Ringfall.Server;

/// <summary>Small helpers for the replies every endpoint shares.</summary>
public static class Reply
{
    /// <summary>A JSON error {"error": message}, with the message kept for the failure log line.</summary>
    public static Task Error(HttpContext context, int status, string message)
    {
        context.Items[FailureLog.ReasonKey] = message;
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["error"] = message });
        return context.Response.Body.WriteAsync(body).AsTask();
    }

    public static IResult Fail(HttpContext context, int status, string message)
    {
        context.Items[FailureLog.ReasonKey] = message;
        return Results.Json(new Dictionary<string, string> { ["error"] = message }, statusCode: status);
    }

    /// <summary>The wait a refused lease names, in whole seconds rounded up (at least 1), as a Retry-After value.</summary>
    public static string RetryAfterSeconds(System.Threading.RateLimiting.RateLimitLease lease)
    {
        var seconds = lease.TryGetMetadata(System.Threading.RateLimiting.MetadataName.RetryAfter, out var wait)
            ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds))
            : 1;
        return seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static IResult Json(byte[] body) => Results.Bytes(body, "application/json; charset=utf-8");

    /// <summary>The base of absolute URLs: the configured public address, else the one this request came to.</summary>
    public static string PublicBase(HttpContext context, ServerOptions options)
    {
        if (options.PublicUrl is { } configured)
        {
            return configured.GetLeftPart(UriPartial.Path).TrimEnd('/');
        }
        var request = context.Request;
        return $"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}";
    }
}
