using Ringfall.Engine;

namespace Velmora;

/// <summary>
/// One GIF as the player asks for it: frame after frame, wrapping at the end. All frames show through one
/// streaming texture whose pixels are replaced, so the renderer keeps a single copy per GIF.
/// <para>A GIF whose frames fit <see cref="GifDecoder.ResidentBytes"/> at the drawn size holds them all. A longer
/// one holds its bytes and a window of frames decoded ahead of the one shown, at most
/// <see cref="GifDecoder.ResidentBytes"/> whatever its frame count: a worker composites and scales the next
/// frames while the current ones show, and the main thread only copies a ready frame into the texture. The
/// window is made when the GIF starts playing and let go at <see cref="Restart"/> (the player's switch to
/// another GIF), so a cached GIF that is not on screen holds only its bytes.</para>
/// </summary>
public sealed class GifFrameSet
{
    /// <summary>Fewest frames a window holds, so the next frame is ready while one is shown.</summary>
    public const int MinWindow = 2;

    private readonly DecodedGif? _gif;
    private readonly Window? _window;
    private Texture2D? _texture;
    private int _next;

    public GifFrameSet(DecodedGif gif)
    {
        ArgumentNullException.ThrowIfNull(gif);
        if (gif.Frames.Length == 0) throw new ArgumentException("A GIF has at least one frame.", nameof(gif));
        _gif = gif;
        Width = gif.Width;
        Height = gif.Height;
        FrameCount = gif.Frames.Length;
        Bytes = gif.Bytes;
    }

    /// <summary>A streamed GIF: <paramref name="window"/> frames decoded ahead, at the scaler's size.</summary>
    public GifFrameSet(GifStream stream, GifScaler scaler, int window)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(scaler);
        _window = new Window(stream, scaler, Math.Clamp(window, MinWindow, Math.Max(MinWindow, stream.FrameCount)));
        Width = scaler.TargetWidth;
        Height = scaler.TargetHeight;
        FrameCount = stream.FrameCount;
        Bytes = (long)Width * Height * 4 * _window.Capacity;
    }

    /// <summary>Decodes the bytes (see <see cref="GifDecoder.Prepare"/>); none, with the reason, when they are refused.</summary>
    public static GifFrameSet? Load(byte[] bytes, int boxWidth, int boxHeight, long budgetBytes, out string? problem) =>
        GifDecoder.Prepare(bytes, boxWidth, boxHeight, budgetBytes, out problem);

    /// <summary>How many frames of <paramref name="frameBytes"/> each a window holds within <see cref="GifDecoder.ResidentBytes"/>.</summary>
    public static int WindowFor(long frameBytes) => (int)Math.Max(MinWindow, Math.Min(64, GifDecoder.ResidentBytes / Math.Max(1, frameBytes)));

    public int FrameCount { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether the frames are decoded a window at a time rather than held whole.</summary>
    public bool IsStreamed => _window is not null;

    /// <summary>Most memory the decoded frames take (a streamed GIF's window while it plays).</summary>
    public long Bytes { get; }

    /// <summary>Memory its decoded frames take right now (a streamed GIF's window only while it plays).</summary>
    public long HeldBytes => _window?.HeldBytes ?? Bytes;

    /// <summary>Whether the frame the next call of <see cref="NextFrame"/> shows is decoded (always, for a GIF held whole).</summary>
    public bool NextReady => _window?.HasNext ?? true;

    /// <summary>Index of the frame the next call of <see cref="NextFrame"/> shows.</summary>
    public int NextIndex => _next;

    /// <summary>Frames a streamed GIF could not show on time (its worker was behind): the last frame stayed up.</summary>
    public int LateFrames => _window?.Late ?? 0;

    /// <summary>The texture the frames show through (made on the first frame shown).</summary>
    public Texture2D? Texture => _texture;

    /// <summary>
    /// Shows the next frame in the texture and returns it with the frame's delay; wraps at the end. A streamed
    /// frame that is not decoded yet leaves the last one up and is shown at the next call instead.
    /// </summary>
    public Texture2D NextFrame(out float delaySeconds)
    {
        _texture ??= new Texture2D(Width, Height) { Streaming = true, Name = "gif" };
        int i = _next;
        if (_gif is not null)
        {
            _texture.SetPixels(_gif.Frames[i]);
            delaySeconds = _gif.DelaysMs[i] / 1000f;
        }
        else
        {
            if (!_window!.TryShow(i, _texture, out delaySeconds)) return _texture;
        }
        _next = (i + 1) % FrameCount;
        return _texture;
    }

    /// <summary>Starts decoding the first frames of a streamed GIF now, so they are ready when they are due.</summary>
    public void Warm() => _window?.Kick();

    /// <summary>Back to the first frame (a streamed GIF lets its window go; the next frame asked for starts it anew).</summary>
    public void Restart()
    {
        _next = 0;
        _window?.Drop();
    }

    /// <summary>
    /// The frames of a streamed GIF in the order they play: a ring of slots filled by one worker at a time
    /// (sequence numbers count frames ever decoded since the last start), emptied by the main thread.
    /// </summary>
    private sealed class Window(GifStream stream, GifScaler scaler, int capacity)
    {
        private readonly object _gate = new();
        private readonly int _frameBytes = scaler.TargetWidth * scaler.TargetHeight * 4;
        private byte[]?[] _slots = new byte[]?[capacity];
        private long _shown;
        private long _decoded;
        private int _generation;
        private bool _resetStream;
        private bool _working;
        private bool _failed;

        public int Capacity { get; } = capacity;
        public int Late { get; private set; }

        public long HeldBytes
        {
            get
            {
                lock (_gate) return (long)_slots.Count(static s => s is not null) * _frameBytes;
            }
        }

        public bool HasNext
        {
            get
            {
                lock (_gate) return _decoded > _shown;
            }
        }

        /// <summary>Copies frame <paramref name="index"/> into the texture when it is ready; starts the worker on the frames after it.</summary>
        public bool TryShow(int index, Texture2D texture, out float delaySeconds)
        {
            delaySeconds = stream.Frames[index].DelayMs / 1000f;
            byte[]? frame = null;
            lock (_gate)
            {
                if (_decoded > _shown) frame = _slots[_shown % Capacity];
            }
            if (frame is null)
            {
                Late++;
                Kick();
                return false;
            }
            // Read outside the lock: the worker never writes the slot of a frame not yet shown.
            texture.SetPixels(frame);
            lock (_gate) _shown++;
            Kick();
            return true;
        }

        /// <summary>Lets the slots go and starts again at the first frame when next asked.</summary>
        public void Drop()
        {
            lock (_gate)
            {
                _generation++;
                _shown = _decoded = 0;
                _resetStream = true;
                _slots = new byte[]?[Capacity];
            }
        }

        public void Kick()
        {
            lock (_gate)
            {
                if (_working || _failed || _decoded - _shown >= Capacity) return;
                _working = true;
            }
            ThreadPool.UnsafeQueueUserWorkItem(static w => w.Fill(), this, preferLocal: false);
        }

        /// <summary>The worker: decodes frames until the window is full, then stops until the main thread makes room.</summary>
        private void Fill()
        {
            while (true)
            {
                long seq;
                int generation;
                byte[]? slot;
                lock (_gate)
                {
                    if (_resetStream)
                    {
                        stream.Reset();
                        _resetStream = false;
                    }
                    if (_decoded - _shown >= Capacity)
                    {
                        _working = false;
                        return;
                    }
                    seq = _decoded;
                    generation = _generation;
                    slot = _slots[seq % Capacity];
                }
                // Slots are made here, off the main thread, the first time the window reaches them.
                slot ??= new byte[_frameBytes];
                bool ok;
                try
                {
                    stream.DecodeNext();
                    ok = scaler.Scale(stream.Screen, slot);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    ok = false;
                }
                lock (_gate)
                {
                    if (!ok)
                    {
                        // A frame that cannot be drawn stops the stream; the last frame shown stays up.
                        _failed = true;
                        _working = false;
                        return;
                    }
                    if (generation != _generation) continue; // dropped meanwhile: the stream is reset at the top
                    _slots[seq % Capacity] = slot;
                    _decoded++;
                }
            }
        }
    }
}
