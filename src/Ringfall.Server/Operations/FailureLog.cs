using System.Diagnostics;

using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

using Ringfall.Server.Leaderboard;

namespace Ringfall.Server.Operations;

/// <summary>
/// One structured log line per failed request (status 400 and up), with the reason the endpoint gave. A store
/// that is down becomes 503 here, with Retry-After, whatever endpoint met it (logged at most once a second); a
/// fault of ours becomes 500.
/// </summary>
public sealed class FailureLog(RequestDelegate next, ILogger<FailureLog> logger, ServerMetrics metrics, string storeKind)
{
    public const string ReasonKey = "ringfall.reason";

    /// <summary>Set on a refusal that is noise (a scanner's probe): its line goes at debug level.</summary>
    public const string QuietKey = "ringfall.quiet";

    // While a store is down every post fails the same way, thousands a second in a failover: one line a second
    // for each reason says so, with the count of those left out since, and the failure metrics still count
    // every one. A new reason is logged at once; reasons are told apart by their opening words, since the Redis
    // client's messages end in counters that change from one call to the next.
    private static readonly long StoreLineInterval = Stopwatch.Frequency;
    private const int ReasonKindLength = 40;
    private readonly Lock storeLineGate = new();
    private long lastStoreLine;
    private string? lastStoreReason;
    private int storeLinesLeftOut;

    /// <summary>
    /// Whether a store failure gets its line now, and how many were left out before it; one that does not get
    /// a line is counted for the next.
    /// </summary>
    private bool StoreLineDue(string? reason, out int leftOut)
    {
        var now = Stopwatch.GetTimestamp();
        var kind = reason is { Length: > ReasonKindLength } ? reason[..ReasonKindLength] : reason;
        lock (storeLineGate)
        {
            if (lastStoreLine != 0 && now - lastStoreLine < StoreLineInterval && kind == lastStoreReason)
            {
                storeLinesLeftOut++;
                leftOut = 0;
                return false;
            }
            lastStoreLine = now;
            lastStoreReason = kind;
            leftOut = storeLinesLeftOut;
            storeLinesLeftOut = 0;
            return true;
        }
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        var overloaded = false;
        var storeDown = false;
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (StoreUnavailableException e)
        {
            metrics.StoreErrors.WithLabels(storeKind).Inc();
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.Headers.RetryAfter = e.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await Reply.Error(context, StatusCodes.Status503ServiceUnavailable, e.Overloaded
                    ? "the leaderboard is busy; try again in a moment"
                    : "the leaderboard store is unavailable; try again later").ConfigureAwait(false);
            }
            context.Items[ReasonKey] = e.Message;
            overloaded = e.Overloaded;
            storeDown = true;
        }
        catch (BadHttpRequestException e)
        {
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await Reply.Error(context, e.StatusCode, e.StatusCode == 413 ? "the request body is too large" : "malformed request").ConfigureAwait(false);
            }
            context.Items[ReasonKey] = e.Message;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            context.Items[ReasonKey] = "client went away";
            context.Response.StatusCode = 499;
        }
        catch (Exception e)
        {
            logger.LogError(e, "unhandled fault in {Method} {Path}", context.Request.Method, context.Request.Path.Value);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await Reply.Error(context, StatusCodes.Status500InternalServerError, "internal error").ConfigureAwait(false);
            }
            context.Items[ReasonKey] = e.GetType().Name;
        }
        var status = context.Response.StatusCode;
        if (status >= 400)
        {
            metrics.Failures.WithLabels(status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
            var reason = context.Items.TryGetValue(ReasonKey, out var r) ? r as string : null;
            if (storeDown)
            {
                if (!StoreLineDue(reason, out var leftOut))
                {
                    return;
                }
                if (leftOut > 0)
                {
                    reason = $"{reason} (and {leftOut} more store failures since the last line)";
                }
            }
            // A full queue is load, not a fault: the server answers as designed.
            var level = context.Items.ContainsKey(QuietKey) ? LogLevel.Debug
                : status >= 500 && !overloaded ? LogLevel.Error
                : LogLevel.Warning;
            logger.Log(level, "request failed method={Method} path={Path} status={Status} client={Client} reason={Reason} elapsed_ms={ElapsedMs:F1}",
                context.Request.Method, context.Request.Path.Value, status, context.Connection.RemoteIpAddress?.ToString() ?? "-",
                reason ?? "-", Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }
}
