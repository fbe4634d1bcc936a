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

    /// <summary>
    /// The body of a refusal that nothing else wrote one for. An unknown path or a wrong method is what scanners
    /// probing for other software get by the thousand: counted in the metrics, logged at debug level only.
    /// </summary>
    public static Task StatusCodeBody(Microsoft.AspNetCore.Diagnostics.StatusCodeContext statusCode)
    {
        var context = statusCode.HttpContext;
        var status = context.Response.StatusCode;
        var message = status switch
        {
            StatusCodes.Status404NotFound => "no such path",
            StatusCodes.Status405MethodNotAllowed => $"{context.Request.Method} is not allowed here",
            _ => Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase.ToLowerInvariant() : "refused",
        };
        if (status is StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed)
        {
            context.Items[FailureLog.QuietKey] = true;
        }
        return Error(context, status, message);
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
