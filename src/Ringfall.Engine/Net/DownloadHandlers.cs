using System.Text;

namespace Ringfall.Engine;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The receiving calls run on a background thread, one at a
/// time, in this order: begin, chunks, then either body-complete (and, for a success status, processing) or
/// failure. What they produce is read on the main thread once the request reports done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>Largest body of a text reply kept in memory, unless the request sets its own limit.</summary>
    public const long TextReplyMaxBytes = 4 * 1024 * 1024;

    /// <summary>True once the whole body has arrived (whatever the status); false after a transport failure.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Largest body this kind accepts when the request sets no limit of its own.</summary>
    public virtual long DefaultMaxBodyBytes => 16 * 1024 * 1024;

    /// <summary>The answer's HTTP status, once it began (the body of any status passes through the handler).</summary>
    public int ResponseStatus { get; private set; }

    private IReadOnlyDictionary<string, string>? _responseHeaders;

    /// <summary>A header of the answer (case-insensitive), once it began; null when it has none.</summary>
    public string? ResponseHeader(string name) => _responseHeaders is not null && _responseHeaders.TryGetValue(name, out string? v) ? v : null;

    /// <summary>Text encoding named by the response, when it named one.</summary>
    public Encoding? ResponseEncoding { get; private set; }

    /// <summary>The body as bytes, for kinds that keep it in memory; empty otherwise.</summary>
    public virtual byte[] Data => [];

    /// <summary>The body as text, for kinds that keep it in memory; empty otherwise.</summary>
    public virtual string Text => "";

    /// <summary>Called before the first chunk.</summary>
    protected virtual void OnBegin(long? contentLength) { }

    /// <summary>Called with each chunk of the body as it arrives.</summary>
    protected abstract void OnReceive(ReadOnlySpan<byte> chunk);

    /// <summary>Called once the whole body has arrived, for any status.</summary>
    protected virtual void OnBodyComplete() { }

    /// <summary>Called after <see cref="OnBodyComplete"/> for a success status: decode here; throw to report the body unusable.</summary>
    protected virtual void ProcessBody() { }

    /// <summary>Called when the transfer failed or was aborted: drop partial results.</summary>
    protected virtual void OnFailure() { }

    /// <summary>Called when the whole body arrived but the answer is no success (an error page): do not keep it as a result.</summary>
    protected virtual void OnDiscard() { }

    internal void Begin(long? contentLength, string? charset, int status = 0, IReadOnlyDictionary<string, string>? headers = null)
    {
        ResponseStatus = status;
        _responseHeaders = headers;
        ResponseEncoding = null;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                ResponseEncoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset falls back to UTF-8 when the text is read.
            }
        }
        OnBegin(contentLength);
    }

    internal void Receive(ReadOnlySpan<byte> chunk) => OnReceive(chunk);

    internal void CompleteBody()
    {
        OnBodyComplete();
        IsDone = true;
    }

    internal void Process() => ProcessBody();

    internal void Fail()
    {
        IsDone = false;
        OnFailure();
    }

    internal void Discard() => OnDiscard();

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>Decodes bytes as text: a byte-order mark wins, then the response's charset, then UTF-8.</summary>
    protected static string DecodeText(byte[] data, Encoding? encoding)
    {
        if (data.Length == 0) return "";
        using MemoryStream ms = new(data, writable: false);
        using StreamReader reader = new(ms, encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>Keeps the body in memory.</summary>
public class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream? _buffer = new();
    private byte[]? _data;
    private string? _text;

    public override long DefaultMaxBodyBytes => TextReplyMaxBytes;

    public override byte[] Data => _data ??= _buffer?.ToArray() ?? [];

    public override string Text => _text ??= DecodeText(Data, ResponseEncoding);

    protected override void OnBegin(long? contentLength)
    {
        _buffer = contentLength is > 0 and <= int.MaxValue ? new MemoryStream((int)contentLength.Value) : new MemoryStream();
        _data = null;
        _text = null;
    }

    protected override void OnReceive(ReadOnlySpan<byte> chunk) => _buffer?.Write(chunk);

    protected override void OnFailure()
    {
        // What arrived before the failure is kept for inspection, as a partial body.
        _data = null;
        _text = null;
    }

    public override void Dispose()
    {
        _buffer?.Dispose();
        _buffer = null;
        _data = null;
        _text = null;
        base.Dispose();
    }
}

/// <summary>
/// Writes the body to a file. It goes to "{path}.part" first and replaces the file only when the whole body has
/// arrived with a success status, so a broken transfer or an error page never leaves a torn file or destroys
/// the copy already there. The part file is removed after any failure (a full disk included).
/// </summary>
public sealed class DownloadHandlerFile(string path) : DownloadHandler
{
    /// <summary>Largest file written unless the request sets its own limit.</summary>
    public const long DefaultMaxFileBytes = 64 * 1024 * 1024;

    private FileStream? _stream;
    private bool _partExists;

    public string Path { get; } = path;

    public override long DefaultMaxBodyBytes => DefaultMaxFileBytes;

    private string PartPath => Path + ".part";

    protected override void OnBegin(long? contentLength)
    {
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _stream = new FileStream(PartPath, FileMode.Create, FileAccess.Write, FileShare.None);
        _partExists = true;
    }

    protected override void OnReceive(ReadOnlySpan<byte> chunk) => _stream!.Write(chunk);

    protected override void OnBodyComplete()
    {
        if (_stream is null) return;
        _stream.Flush(flushToDisk: true);
        _stream.Dispose();
        _stream = null;
    }

    /// <summary>Only a success replaces the file.</summary>
    protected override void ProcessBody()
    {
        if (!_partExists) return;
        File.Move(PartPath, Path, overwrite: true);
        _partExists = false;
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (dir is not null) AtomicFile.SyncDirectory(dir);
    }

    protected override void OnDiscard() => OnFailure();

    protected override void OnFailure()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Closing flushes what is buffered, which fails again on a full disk; the part goes anyway.
        }
        _stream = null;
        if (!_partExists) return;
        _partExists = false;
        try
        {
            File.Delete(PartPath);
        }
        catch (IOException)
        {
            // A leftover part file is overwritten by the next download of the same path.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public override void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
        base.Dispose();
    }
}
