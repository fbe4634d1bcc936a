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
/// The cached rows carry public ids only (<see cref="PlayerIds"/>); the poster's own row gets its real id back
/// as the reply is written, so the game still finds itself in the list. The cache keeps which public id each
/// of its rows has, so a post looks its row up there rather than computing its own public id (a keyed hash
/// that cost more than the rest of our code in a post).
/// </summary>
public sealed class LeaderboardService(ILeaderboardStore store, PlayerIds ids)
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
        return new RankingReply(rank, top.Json, top.PublicIds.GetValueOrDefault(submission.UserId), submission.UserId);
    }

    /// <summary>The top rows (the reply's JSON array and their public ids), at most a second old.</summary>
    private async ValueTask<TopCache> CachedTopAsync(string package, CancellationToken cancellationToken)
    {
        var now = clock.GetTimestamp();
        if (tops.TryGetValue(package, out var cached) && clock.GetElapsedTime(cached.FetchedAt, now) < TopLifetime)
        {
            return cached;
        }
        return await RefreshAsync(package, cancellationToken).ConfigureAwait(false);
    }

    private async Task<TopCache> RefreshAsync(string package, CancellationToken cancellationToken)
    {
        var mine = Interlocked.Increment(ref stamp);
        var fetchedAt = clock.GetTimestamp();
        var rows = await store.TopAsync(package, Ranking.TopCount, cancellationToken).ConfigureAwait(false);
        var publicIds = new Dictionary<string, string>(rows.Count, StringComparer.Ordinal);
        var json = ListJson(package, rows, publicIds);
        var fresh = new TopCache(mine, fetchedAt, json, publicIds);
        // Keep whichever read started last: a slow older read never overwrites a newer one.
        tops.AddOrUpdate(package, fresh, (_, old) => old.Stamp > mine ? old : fresh);
        return fresh;
    }

    /// <summary>Forgets the cached top of a package (after an operator's change).</summary>
    public void Invalidate(string package) => tops.TryRemove(package, out _);

    private byte[] ListJson(string package, IReadOnlyList<LeaderboardRow> rows, Dictionary<string, string> publicIds)
    {
        var buffer = new ArrayBufferWriter<byte>(64 * (rows.Count + 1));
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            foreach (var row in rows)
            {
                writer.WriteStartObject();
                var publicId = ids.Public(package, row.UserId);
                publicIds[row.UserId] = publicId;
                writer.WriteString("userId", publicId);
                writer.WriteNumber("rank", row.Rank);
                writer.WriteString("name", row.Name);
                writer.WriteNumber("level", row.Level);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private sealed record TopCache(long Stamp, long FetchedAt, byte[] Json, Dictionary<string, string> PublicIds);
}

/// <summary>
/// The leaderboard reply, written straight into the response: the poster's rank around the shared top rows,
/// so a post copies the cached list once, into the connection's buffers, and allocates no body of its own.
/// Where the list holds the poster's public id (null: the poster is not in it), their real id (text of the same
/// length) is written instead.
/// </summary>
public sealed class RankingReply(int rank, byte[] list, string? posterPublicId, string posterUserId) : IResult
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
        var at = MineAt(out var mine);
        if (at < 0)
        {
            writer.Write(list);
        }
        else
        {
            writer.Write(list.AsSpan(0, at));
            writer.Write(mine);
            writer.Write(list.AsSpan(at + mine.Length));
        }
        writer.Write("}"u8);
        var flush = writer.FlushAsync(httpContext.RequestAborted);
        return flush.IsCompletedSuccessfully ? Task.CompletedTask : flush.AsTask();
    }

    /// <summary>Where the poster's public id stands in the list (-1: not there), and their real id's bytes.</summary>
    private int MineAt(out byte[] mine)
    {
        mine = [];
        if (posterPublicId is null)
        {
            return -1;
        }
        Span<byte> needle = stackalloc byte[posterPublicId.Length];
        if (posterPublicId.Length != posterUserId.Length || System.Text.Encoding.UTF8.GetBytes(posterPublicId, needle) != needle.Length)
        {
            return -1;
        }
        var at = list.AsSpan().IndexOf(needle);
        if (at >= 0)
        {
            mine = System.Text.Encoding.UTF8.GetBytes(posterUserId);
        }
        return at;
    }
}
