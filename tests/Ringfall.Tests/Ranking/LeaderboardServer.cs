using System.Text;
using System.Text.Json;

using Ringfall.Tests.Net;

namespace Ringfall.Tests.Ranking;

/// <summary>
/// A maker's leaderboard on loopback: takes the form post of the game (UserId, Level, Name, AppPackage),
/// keeps each player's best level, and answers {"userCurRank":n,"list":[...]} with the top rows, higher level
/// first and earlier arrival first at the same level. A test can replace the answer with any text or status.
/// </summary>
internal sealed class LeaderboardServer : IDisposable
{
    public const string Path = "/API/app/leaderboard";

    private readonly object _gate = new();
    private readonly List<Player> _players = new();
    private readonly List<IReadOnlyDictionary<string, string>> _forms = new();
    private int _arrivals;

    public LeaderboardServer()
    {
        Http.Map(Path, async (req, r) =>
        {
            Dictionary<string, string> form = Decode(req.BodyText);
            (int status, string body) = Answer(form, req.BodyText);
            await r.SendAsync(status, Encoding.UTF8.GetBytes(body), "application/json");
        });
    }

    public TestHttpServer Http { get; } = new();

    public string BaseUrl => $"http://127.0.0.1:{Http.Port}";

    public int TopCount { get; set; } = 50;

    /// <summary>When set, the whole answer (status and body) instead of the leaderboard's.</summary>
    public Func<IReadOnlyDictionary<string, string>, (int Status, string Body)?>? Override { get; set; }

    public int Posts => Http.RequestCount(Path);

    /// <summary>The forms received, in order, as (name, value) pairs in the order sent.</summary>
    public List<IReadOnlyDictionary<string, string>> Forms
    {
        get
        {
            lock (_gate) return [.. _forms];
        }
    }

    /// <summary>Raw bodies as sent, to check the field order.</summary>
    public List<string> Bodies => Http.Requests.Where(static r => r.Path == Path).Select(static r => r.BodyText).ToList();

    /// <summary>Puts a player on the board (as if they had posted earlier).</summary>
    public void Seed(string userId, string name, int level)
    {
        lock (_gate) Upsert(userId, name, level);
    }

    /// <summary>Seeds n players named "Rival n" with levels from <paramref name="topLevel"/> down.</summary>
    public void SeedRivals(int n, int topLevel)
    {
        for (int i = 0; i < n; i++) Seed(Guid.NewGuid().ToString("D"), "Rival " + (i + 1), Math.Max(0, topLevel - i));
    }

    private (int, string) Answer(Dictionary<string, string> form, string body)
    {
        lock (_gate) _forms.Add(form);
        if (Override?.Invoke(form) is (int s, string b)) return (s, b);
        if (!form.TryGetValue("UserId", out string? id) || !form.TryGetValue("Level", out string? lv) || !int.TryParse(lv, out int level))
        {
            return (400, "{\"error\":\"bad form\"}");
        }
        lock (_gate)
        {
            Upsert(id, form.GetValueOrDefault("Name", ""), level);
            List<Player> order = Ordered();
            int rank = order.FindIndex(p => p.Id == id) + 1;
            var rows = order.Take(TopCount).Select((p, i) => new { userId = p.Id, rank = i + 1, name = p.Name, level = p.Level });
            return (200, JsonSerializer.Serialize(new { userCurRank = rank, list = rows }));
        }
    }

    private void Upsert(string id, string name, int level)
    {
        Player? p = _players.Find(x => x.Id == id);
        if (p is null)
        {
            _players.Add(new Player { Id = id, Name = name, Level = level, Arrival = ++_arrivals });
            return;
        }
        p.Name = name;
        if (level > p.Level)
        {
            p.Level = level;
            p.Arrival = ++_arrivals;
        }
    }

    private List<Player> Ordered() => [.. _players.OrderByDescending(static p => p.Level).ThenBy(static p => p.Arrival)];

    private static Dictionary<string, string> Decode(string body)
    {
        Dictionary<string, string> form = new();
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string name = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
            string value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            form[name] = value;
        }
        return form;
    }

    public void Dispose() => Http.Dispose();

    private sealed class Player
    {
        public string Id = "";
        public string Name = "";
        public int Level;
        public int Arrival;
    }
}
