/*
 * Serves sample promotion data from memory over local HTTP. Start builds a GIF and an icon for
 * each sample game, finds a free port and passes a listening HttpListener to the constructor,
 * which adds the JSON list and starts the accept loop. ServeAsync hands each request to its own
 * task running Answer, which looks the path up in the file table. The table is filled before the
 * loop starts and only read afterwards, so parallel answers share it without a lock. Dispose stops
 * the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

using Ringfall.TestGifs;

using Velmora.OwnAd;

namespace Ringfall.DevTools;

/// <summary>
/// A small web server on 127.0.0.1 that answers like the maker's server for the promotion: the list (form post
/// to "/API/adAppList"), the GIFs and icons it names, and a page per promoted game under "/games/". Used by the
/// development screens and the benchmark when no maker's server answers; it stops when disposed.
/// </summary>
public sealed class PromoSampleServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Dictionary<string, (byte[] Body, string Type)> _files = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();

    private PromoSampleServer(HttpListener listener, int port, IEnumerable<(string Path, byte[] Body, string Type)> files)
    {
        _listener = listener;
        BaseUrl = $"http://127.0.0.1:{port}";
        foreach ((string path, byte[] body, string type) in files) _files[path] = (body, type);
        // The list needs BaseUrl, whose port is known only now. It must be in the table before the
        // loop starts on the next line, so that no request meets a half-filled table.
        _files[OwnAdNetCfg.Path] = (Encoding.UTF8.GetBytes(PromoSamples.ListJson(BaseUrl)), "application/json");
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <summary>Requests answered so far.</summary>
    public int Requests => Volatile.Read(ref _requests);

    private int _requests;

    /// <summary>Starts a server with the sample games; <paramref name="gifFor"/> may give each game other GIF bytes.</summary>
    public static PromoSampleServer Start(Func<PromoSamples.Game, byte[]>? gifFor = null)
    {
        gifFor ??= static g => PromoSamples.Gif(g);
        (string, byte[], string)[] files = PromoSamples.Games.SelectMany(g => new[]
        {
            ($"/promo/{g.Slug}.gif", gifFor(g), "image/gif"),
            ($"/promo/{g.Slug}.png", PromoSamples.Icon(g), "image/png"),
        }).ToArray();
        // FreePort gives its port back before the listener takes it, so another process can grab
        // it in between. Each failure tries a new port; the sixth (attempt 5) reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            HttpListener listener = new();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return new PromoSampleServer(listener, port, files);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which can be read only once the probe has
        // started.
        TcpListener probe = new(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                // Stopping the listener makes this wait throw, which is how an idle loop ends.
                ctx = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        try
        {
            // Counted before the lookup, so a 404 counts too; requests run in parallel, hence the
            // interlocked add.
            Interlocked.Increment(ref _requests);
            // AbsolutePath leaves out the query, so an added "?v=1" still finds its file. An exact
            // entry wins over the game page prefix.
            string path = ctx.Request.Url?.AbsolutePath ?? "";
            (byte[] body, string type, int status) = _files.TryGetValue(path, out (byte[] Body, string Type) f)
                ? (f.Body, f.Type, 200)
                : path.StartsWith(OwnAdShow.GamePagePath, StringComparison.Ordinal)
                    ? (Encoding.UTF8.GetBytes(GamePage(path[OwnAdShow.GamePagePath.Length..])), "text/html; charset=utf-8", 200)
                    : (Encoding.UTF8.GetBytes("no such page"), "text/plain", 404);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = type;
            ctx.Response.ContentLength64 = body.Length;
            ctx.Response.OutputStream.Write(body);
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // The client went away or the server stopped.
        }
    }

    private static string GamePage(string package)
    {
        PromoSamples.Game? g = PromoSamples.Games.FirstOrDefault(x => x.Package == package);
        // An unknown package still gets a page, named after the package text from the request
        // path; encoding keeps its markup characters as plain text.
        string name = WebUtility.HtmlEncode(g?.Name ?? package);
        string title = WebUtility.HtmlEncode(g?.Title ?? "");
        return $"<!doctype html><title>{name}</title><h1>{name}</h1><p>{title}</p>";
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _listener.Stop();
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        _stop.Dispose();
    }
}
