using System.Text;

namespace Ringfall.Engine;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The receiving calls run on a background thread, one at a
/// time, in this order: begin, chunks, then either body-complete (and, for a success status, processing) or
/// failure. What they produce is read on the main thread once the request reports done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>True once the whole body has arrived (whatever the status); false after a transport failure.</summary>
    public bool IsDone { get; private set; }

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

    internal void Begin(long? contentLength, string? charset)
    {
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
/// arrived, so a broken transfer never leaves a torn file or destroys the copy already there.
/// </summary>
public sealed class DownloadHandlerFile(string path) : DownloadHandler
{
    private FileStream? _stream;
    private bool _partExists;

    public string Path { get; } = path;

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
        File.Move(PartPath, Path, overwrite: true);
        _partExists = false;
    }

    protected override void OnFailure()
    {
        _stream?.Dispose();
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
