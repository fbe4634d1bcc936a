using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

using Microsoft.AspNetCore.Http;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// Builds the leaderboard reply: the poster's rank from the store, and the top 50 as ready JSON bytes, kept for
/// a second per package. A post that lands in the top 50 reads a fresh top itself (and refreshes the cache), so
/// a player always sees their own new place; others may see another server's change up to a second late.
/// </summary>
public sealed class LeaderboardService(ILeaderboardStore store)
{
    public static readonly TimeSpan TopLifetime = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<string, TopCache> tops = new(StringComparer.Ordinal);
    private readonly TimeProvider clock = TimeProvider.System;
    private long stamp;

    public ILeaderboardStore Store => store;

    /// <summary>Records the post and answers the reply: {"userCurRank":n,"list":[...]}.</summary>
    public async Task<RankingReply> PostAsync(Submission submission, CancellationToken cancellationToken)
    {
        var rank = await store.SubmitAsync(submission, cancellationToken).ConfigureAwait(false);
        var top = rank <= Ranking.TopCount
            ? await RefreshAsync(submission.Package, cancellationToken).ConfigureAwait(false)
            : await CachedTopAsync(submission.Package, cancellationToken).ConfigureAwait(false);
        return new RankingReply(rank, top);
    }

    /// <summary>The top rows as the JSON array of the reply, at most a second old.</summary>
    public async Task<byte[]> CachedTopAsync(string package, CancellationToken cancellationToken)
    {
        var now = clock.GetTimestamp();
        if (tops.TryGetValue(package, out var cached) && clock.GetElapsedTime(cached.FetchedAt, now) < TopLifetime)
        {
            return cached.Json;
        }
        return await RefreshAsync(package, cancellationToken).ConfigureAwait(false);
    }

    private async Task<byte[]> RefreshAsync(string package, CancellationToken cancellationToken)
    {
        var mine = Interlocked.Increment(ref stamp);
        var fetchedAt = clock.GetTimestamp();
        var rows = await store.TopAsync(package, Ranking.TopCount, cancellationToken).ConfigureAwait(false);
        var json = ListJson(rows);
        var fresh = new TopCache(mine, fetchedAt, json);
        // Keep whichever read started last: a slow older read never overwrites a newer one.
        tops.AddOrUpdate(package, fresh, (_, old) => old.Stamp > mine ? old : fresh);
        return json;
    }

    /// <summary>Forgets the cached top of a package (after an operator's change).</summary>
    public void Invalidate(string package) => tops.TryRemove(package, out _);

    private static byte[] ListJson(IReadOnlyList<LeaderboardRow> rows)
    {
        var buffer = new ArrayBufferWriter<byte>(64 * (rows.Count + 1));
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var row in rows)
            {
                writer.WriteStartObject();
                writer.WriteString("userId", row.UserId);
                writer.WriteNumber("rank", row.Rank);
                writer.WriteString("name", row.Name);
                writer.WriteNumber("level", row.Level);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private sealed record TopCache(long Stamp, long FetchedAt, byte[] Json);
}

/// <summary>
/// The leaderboard reply, written straight into the response: the poster's rank around the shared top rows,
/// so a post copies the cached list once, into the connection's buffers, and allocates no body of its own.
/// </summary>
public sealed class RankingReply(int rank, byte[] list) : IResult
{
    private static ReadOnlySpan<byte> Head => "{\"userCurRank\":"u8;

    private static ReadOnlySpan<byte> ListName => ",\"list\":"u8;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        Span<byte> digits = stackalloc byte[12];
        rank.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        var response = httpContext.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = Head.Length + written + ListName.Length + list.Length + 1;
        var writer = response.BodyWriter;
        writer.Write(Head);
        writer.Write(digits[..written]);
        writer.Write(ListName);
        writer.Write(list);
        writer.Write("}"u8);
        var flush = writer.FlushAsync(httpContext.RequestAborted);
        return flush.IsCompletedSuccessfully ? Task.CompletedTask : flush.AsTask();
    }
}
