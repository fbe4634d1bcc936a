/*
 * Maps the game server's HTTP routes and answers them, from health probes and ad configuration to
 * leaderboard posts, images and HTML game pages. Handlers check their input step by step and
 * return a refusal at the first problem, so the later steps work on checked values. Handlers that
 * need an app pass its package through KnownApp, which looks it up in the current content; the two
 * form posts first get their fields from Forms.ReadAsync and Forms.One. State shared between
 * requests lives in the injected services: the content catalog with its cached promotion bodies,
 * the rate limiter, the dice and the metrics.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.RateLimiting;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Microsoft.Net.Http.Headers;

using Ringfall.Server.Content;
using Ringfall.Server.Leaderboard;
using Ringfall.Server.Operations;

namespace Ringfall.Server;

/// <summary>The per-player bucket of leaderboard posts; no limiter when rate limits are off.</summary>
public sealed class PlayerRateLimit(PartitionedRateLimiter<string>? limiter) : IDisposable
{
    /// <summary>
    /// Null means that posts are not limited; LeaderboardAsync then skips the acquire step
    /// altogether.
    /// </summary>
    public PartitionedRateLimiter<string>? Limiter => limiter;

    /// <summary>
    /// Ends the limiter passed to the constructor, so this object owns it; does nothing when there
    /// is none.
    /// </summary>
    public void Dispose() => limiter?.Dispose();
}

/// <summary>The game's requests: ad configuration, promotion list, leaderboard, ad creatives, images and game pages.</summary>
public static class Endpoints
{
    /// <summary>Each endpoint takes the services it uses as parameters, from the host's container.</summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        // Touches no service, so it answers even while the store is down; the store is checked by
        // /ready alone.
        app.MapGet("/health", () => Results.Text("ok\n", "text/plain; charset=utf-8"));
        app.MapGet("/ready", ReadyAsync);
        app.MapGet("/API/adConfig", AdConfig);
        app.MapPost("/API/adAppList", PromotionAsync);
        app.MapPost("/API/app/leaderboard", LeaderboardAsync);
        app.MapGet("/API/ads/{network}/{kind}", Ad);
        app.MapGet("/img/{name}", Image);
        app.MapGet("/games/{packageName}", GamePage);
    }

    /// <summary>How long the store has to answer the readiness check.</summary>
    public static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(1);

    /// <summary>
    /// The load balancer's readiness check: 200 while the store answers a cheap command within a second, 503
    /// when it does not or the server is stopping (so the balancer drains it before the process goes).
    /// </summary>
    private static async Task<IResult> ReadyAsync(HttpContext context, ILeaderboardStore store, IHostApplicationLifetime lifetime)
    {
        // Set before any return, so that refusals carry it too and no cache can replay an old
        // state to the balancer.
        context.Response.Headers.CacheControl = "no-store";
        // Checked before the store: a stopping server must refuse even when its store still
        // answers.
        if (lifetime.ApplicationStopping.IsCancellationRequested)
        {
            return Reply.Fail(context, StatusCodes.Status503ServiceUnavailable, "the server is shutting down");
        }
        // Cancels on whichever comes first, the client leaving or the deadline; the catch filter
        // below tells the two apart.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(ReadyTimeout);
        try
        {
            // The token is given twice: PingAsync may stop its work on it, while WaitAsync ends
            // the wait at the deadline even if the ping is slow to react.
            await store.PingAsync(timeout.Token).WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (StoreUnavailableException e)
        {
            return Reply.Fail(context, StatusCodes.Status503ServiceUnavailable, $"the {store.Kind} store does not answer: {e.Message}");
        }
        catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Reached only when the deadline passed. If the client has gone, the filter does not
            // match and the cancellation goes on up, as nobody is left to read a reply.
            return Reply.Fail(context, StatusCodes.Status503ServiceUnavailable, $"the {store.Kind} store did not answer within {ReadyTimeout.TotalSeconds:F0} s");
        }
        return Results.Text("ready\n", "text/plain; charset=utf-8");
    }

    /// <summary>
    /// Looks up the app a request names. Null means success and a usable app; otherwise the result
    /// is the refusal to return and app must not be read. A missing or empty package gives 400, a
    /// badly shaped or unlisted one gives 404 with the same text. The field parameter only names
    /// the input in the message.
    /// </summary>
    private static IResult? KnownApp(HttpContext context, ContentCatalog content, string field, string? package, out AppContent app)
    {
        // The out value must be assigned before the first early return; the lookup below replaces
        // it.
        app = null!;
        if (string.IsNullOrEmpty(package))
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, $"{field} is missing");
        }
        // The shape test comes first, so a malformed name never reaches the dictionary.
        if (!Checks.PackageShape(package) || !content.Current.Apps.TryGetValue(package, out app!))
        {
            return Reply.Fail(context, StatusCodes.Status404NotFound, $"{field}: unknown package");
        }
        return null;
    }

    /// <summary>
    /// An absent or empty version passes, since the field is optional. Otherwise up to 10 ASCII
    /// digits are allowed, the length of 2147483647; 9999999999 passes too, so don't assume that
    /// the text fits an int.
    /// </summary>
    private static bool VersionCodeShape(string? text) =>
        string.IsNullOrEmpty(text) || (text.Length <= 10 && text.All(char.IsAsciiDigit));

    private static IResult AdConfig(HttpContext context, ContentCatalog content)
    {
        var query = context.Request.Query;
        // Repeats must be refused before the conversions to string below, because StringValues
        // joins several values with commas: two versions 1 and 2 would read as "1,2".
        if (query["appPackage"].Count > 1 || query["versionCode"].Count > 1)
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, "appPackage and versionCode are given once");
        }
        if (KnownApp(context, content, "appPackage", query["appPackage"], out var app) is { } refusal)
        {
            return refusal;
        }
        string? versionCode = query["versionCode"];
        if (!VersionCodeShape(versionCode))
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, "versionCode must be a build number (digits)");
        }
        // A missing version is looked up as the empty string, so AdConfigFor needs to handle only
        // one form of "not given".
        var config = app.AdConfigFor(versionCode ?? "");
        if (config is null)
        {
            return Reply.Fail(context, StatusCodes.Status404NotFound, $"no ad configuration for {app.Package}");
        }
        // Caches may keep the reply but must ask again before using it, so a changed configuration
        // is seen at the next request.
        context.Response.Headers.CacheControl = "no-cache";
        return Reply.Json(config);
    }

    private static async Task<IResult> PromotionAsync(HttpContext context, ContentCatalog content, IOptions<ServerOptions> options)
    {
        var (form, refusal) = await Forms.ReadAsync(context).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }
        // A repeated field comes back as null with its flag set, so the flags must be tested
        // before a null is taken to mean "absent".
        var package = Forms.One(form!, "package", out var r1);
        var versionCode = Forms.One(form!, "version_code", out var r2);
        var type = Forms.One(form!, "type", out var r3);
        if (r1 || r2 || r3)
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, "each field is given once");
        }
        if (KnownApp(context, content, "package", package, out var app) is { } unknown)
        {
            return unknown;
        }
        if (!VersionCodeShape(versionCode))
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, "version_code must be a build number (digits)");
        }
        // The field may be left out, but an empty value is refused like any other text that is not
        // 1.
        if (type is not (null or "1"))
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, "type must be 1 (the game list)");
        }
        // Held in a local so that the cache and the game lookup use the same snapshot even if the
        // catalog's current content changes meanwhile.
        var snapshot = content.Current;
        var baseUrl = Reply.PublicBase(context, options.Value);
        // The base URL is part of the key because the body contains absolute links: the same app
        // asked for through two host names needs two bodies. Replies are kept on the snapshot, so
        // new content starts with its own cache.
        var body = snapshot.PromotionReplies.GetOrAdd((app.Package, baseUrl), key => PromotionJson(snapshot, app, key.Base));
        return Reply.Json(body);
    }

    /// <summary>The promoted games in list order (never the asking game itself), with every member of a list entry.</summary>
    private static byte[] PromotionJson(ContentSnapshot snapshot, AppContent app, string baseUrl)
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        // The writer must be disposed before the buffer is read, as disposal flushes the last
        // bytes; reading inside the block could give cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var entry in app.Promotion)
            {
                // Skips the asking game and entries whose game is not in this snapshot. If nothing
                // is left, the reply is an empty array, not an error.
                if (entry.PackageName == app.Package || !snapshot.Games.TryGetValue(entry.PackageName, out var game))
                {
                    continue;
                }
                w.WriteStartObject();
                w.WriteString("appName", game.AppName);
                w.WriteString("iconURL", $"{baseUrl}/img/{game.Icon.Name}");
                // The list entry may override the game's title; only a null falls back, so an
                // empty title stays empty.
                w.WriteString("title", entry.Title ?? game.Title);
                // Members without a value are written as empty strings rather than left out, so
                // each entry has the same eleven members.
                w.WriteString("showMore", "");
                w.WriteString("moreText", "");
                w.WriteString("packageName", game.PackageName);
                w.WriteString("link", $"{baseUrl}/games/{game.PackageName}");
                w.WriteString("bannerLink", "");
                w.WriteString("interLink", "");
                w.WriteString("gifLink", $"{baseUrl}/img/{game.Gif.Name}");
                w.WriteString("videoLink", "");
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Checks run from cheap to costly: form, repeats, field values, app, then the rate limit. A
    /// malformed post is therefore refused without using up one of the player's permits.
    /// </summary>
    private static async Task<IResult> LeaderboardAsync(
        HttpContext context, ContentCatalog content, LeaderboardService leaderboard, PlayerRateLimit rateLimit, IOptions<ServerOptions> options)
    {
        var (form, refusal) = await Forms.ReadAsync(context).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }
        var userIdText = Forms.One(form!, "UserId", out var r1);
        var levelText = Forms.One(form!, "Level", out var r2);
        var nameText = Forms.One(form!, "Name", out var r3);
        var package = Forms.One(form!, "AppPackage", out var r4);
        if (r1 || r2 || r3 || r4)
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, "each field is given once");
        }
        // The Checks methods return null when the value is good and hand out the parsed result;
        // otherwise they return the message for the 400 reply.
        if (Checks.UserId(userIdText, out var userId) is { } badUser)
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, badUser);
        }
        if (Checks.Level(levelText, out var level) is { } badLevel)
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, badLevel);
        }
        if (Checks.Name(nameText, out var name) is { } badName)
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, badName);
        }
        if (KnownApp(context, content, "AppPackage", package, out var app) is { } unknown)
        {
            return unknown;
        }
        if (rateLimit.Limiter is { } limiter)
        {
            // One bucket per player and address: a flood for a listed id from one address never holds back
            // that player's own posts from theirs.
            using var lease = limiter.AttemptAcquire(app.Package + "|" + userId + "|" + (context.Connection.RemoteIpAddress?.ToString() ?? "-"));
            // RetryAfterSeconds rounds the limiter's wait up, so 9.2 s is sent as 10, and sends 1
            // when the lease names no wait.
            if (!lease.IsAcquired)
            {
                context.Response.Headers.RetryAfter = Reply.RetryAfterSeconds(lease);
                return Reply.Fail(context, StatusCodes.Status429TooManyRequests, "too many posts from this player; the game posts at most every 10 seconds");
            }
        }
        // The time of a post comes from the server's configured clock, never from the form, so a
        // client cannot choose it.
        var ticks = Ranking.TicksOf(options.Value.Clock.GetUtcNow());
        var reply = await leaderboard.PostAsync(new Submission(app.Package, userId, level, name, ticks), context.RequestAborted).ConfigureAwait(false);
        // Can still be set after the post, because the returned IResult writes the response only
        // once this handler has finished.
        context.Response.Headers.CacheControl = "no-store";
        return reply;
    }

    private static IResult Ad(
        HttpContext context, string network, string kind, ContentCatalog content, FillDice dice, ServerMetrics metrics, IOptions<ServerOptions> options)
    {
        var query = context.Request.Query;
        // "None" is refused by name, even if the list of networks contains it.
        if (!AdNetworks.Names.Contains(network) || network == "None")
        {
            return Reply.Fail(context, StatusCodes.Status404NotFound, "unknown ad network");
        }
        if (Array.IndexOf(AdNetworks.Kinds, kind) < 0)
        {
            return Reply.Fail(context, StatusCodes.Status404NotFound, "kind is banner, interstitial or rewarded");
        }
        if (query["unit"].Count > 1 || query["app"].Count > 1)
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, "unit and app are given once");
        }
        string? unit = query["unit"];
        // The unit is only checked for shape; neither the choice of creative nor the reply depends
        // on it.
        if (string.IsNullOrEmpty(unit) || unit.Length > 128 || unit.Any(c => char.IsWhiteSpace(c) || char.IsControl(c)))
        {
            return Reply.Fail(context, StatusCodes.Status400BadRequest, "unit must be the ad unit id (1 to 128 characters, no spaces)");
        }
        if (KnownApp(context, content, "app", query["app"], out var app) is { } unknown)
        {
            return unknown;
        }
        // The draw comes last, so a request with nothing to serve uses no random number and leaves
        // a seeded sequence unmoved. Next is below 1, so a fill rate of 1 always fills and 0 never
        // does; at 0.25 a draw of 0.24 fills and 0.25 does not.
        if (!app.Networks.TryGetValue(network, out var ads) || !ads.Kinds.TryGetValue(kind, out var set) || set.Creatives.Count == 0
            || dice.Next() >= ads.FillRate)
        {
            // Network and kind were matched against fixed lists above, so request text cannot
            // create new label values.
            metrics.AdFills.WithLabels(network, kind, "no_fill").Inc();
            return Results.NoContent();
        }
        // A single creative is taken without a draw. With three, a draw of 0.5 gives (int)1.5,
        // index 1.
        var creative = set.Creatives[set.Creatives.Count == 1 ? 0 : dice.Pick(set.Creatives.Count)];
        var baseUrl = Reply.PublicBase(context, options.Value);
        // An explicit URL wins over a promoted game's page; with neither, the link is empty rather
        // than null.
        var click = creative.ClickUrl ?? (creative.ClickGame is { } game ? $"{baseUrl}/games/{game}" : "");
        metrics.AdFills.WithLabels(network, kind, "fill").Inc();
        context.Response.Headers.CacheControl = "no-store";
        return Results.Json(new AdCreativeReply(creative.Id, network, kind, $"{baseUrl}/img/{creative.Image.Name}", click, set.Seconds),
            ReplyJson.Default.AdCreativeReply);
    }

    private static IResult Image(HttpContext context, string name, ContentCatalog content)
    {
        if (!content.Current.Images.TryGetValue(name, out var blob))
        {
            return Reply.Fail(context, StatusCodes.Status404NotFound, "no such image");
        }
        // The name carries the content hash: a changed image is a new name, so this one never changes.
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        // Range and conditional requests are handled by the result itself, giving 206 or 304 where
        // they apply. EntityTagHeaderValue takes only a quoted tag, so blob.ETag must already
        // include its quotes.
        return Results.Bytes(blob.Bytes, blob.ContentType, enableRangeProcessing: true, entityTag: new EntityTagHeaderValue(blob.ETag));
    }

    private static IResult GamePage(HttpContext context, string packageName, ContentCatalog content, IOptions<ServerOptions> options)
    {
        if (!content.Current.Games.TryGetValue(packageName, out var game))
        {
            // This refusal is an HTML page and bypasses Reply.Fail, so the reason for the failure
            // log has to be set by hand.
            context.Items[FailureLog.ReasonKey] = "no such game";
            return Results.Content(Page("Not found", "<p>There is no such game here.</p>"), "text/html; charset=utf-8", statusCode: 404);
        }
        var html = HtmlEncoder.Default;
        var baseUrl = Reply.PublicBase(context, options.Value);
        var body = $"""
            <header style="border-bottom: 6px solid {game.Accent}">
              <img class="icon" src="{html.Encode($"{baseUrl}/img/{game.Icon.Name}")}" alt="" width="96" height="96">
              <div><h1>{html.Encode(game.AppName)}</h1><p class="title">{html.Encode(game.Title)}</p></div>
            </header>
            <img class="banner" src="{html.Encode($"{baseUrl}/img/{game.Gif.Name}")}" alt="{html.Encode(game.AppName)} in play">
            <p>{html.Encode(game.Description)}</p>
            <p class="small">A free game by Velmora. Package {html.Encode(game.PackageName)}.</p>
            """;
        return Results.Content(Page(game.AppName, body), "text/html; charset=utf-8");
    }

    /// <summary>
    /// Encodes the title but inserts the body as it stands: pass a plain title, since an encoded
    /// one would be escaped twice, and a body whose values are already encoded. The two dollar
    /// signs make double braces the placeholders, leaving single braces to the CSS.
    /// </summary>
    private static string Page(string title, string body) => $$"""
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{HtmlEncoder.Default.Encode(title)}}</title>
        <style>
          body { font-family: sans-serif; max-width: 40rem; margin: 2rem auto; padding: 0 1rem; color: #222; background: #fafafa; }
          header { display: flex; gap: 1rem; align-items: center; padding-bottom: 1rem; margin-bottom: 1rem; }
          h1 { margin: 0; } .title { margin: .25rem 0 0; color: #555; }
          .icon { border-radius: 20%; } .banner { max-width: 100%; border-radius: 8px; } .small { color: #777; font-size: .85rem; }
        </style></head>
        <body>
        {{body}}
        </body></html>
        """;
}

/// <summary>An ad creative as the desktop ads platform reads it.</summary>
public sealed record AdCreativeReply(
    [property: System.Text.Json.Serialization.JsonPropertyName("id")] string Id,
    [property: System.Text.Json.Serialization.JsonPropertyName("network")] string Network,
    [property: System.Text.Json.Serialization.JsonPropertyName("kind")] string Kind,
    [property: System.Text.Json.Serialization.JsonPropertyName("imageUrl")] string ImageUrl,
    [property: System.Text.Json.Serialization.JsonPropertyName("clickUrl")] string ClickUrl,
    [property: System.Text.Json.Serialization.JsonPropertyName("seconds")] int Seconds);

[System.Text.Json.Serialization.JsonSerializable(typeof(AdCreativeReply))]
internal sealed partial class ReplyJson : System.Text.Json.Serialization.JsonSerializerContext;
