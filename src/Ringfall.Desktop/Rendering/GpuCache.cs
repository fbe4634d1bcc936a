namespace Ringfall.Desktop.Rendering;

/// <summary>
/// GPU copies of engine resources, one per resource id. A copy whose resource has been collected, or that has
/// not been used for <see cref="IdleFrames"/> frames, is released (checked every 120 frames).
/// </summary>
internal abstract class GpuCache<TSource, TEntry> : IDisposable
    where TSource : class
    where TEntry : GpuCache<TSource, TEntry>.Slot
{
    public const int IdleFrames = 600;

    internal abstract class Slot(TSource source)
    {
        public int LastUsed;
        public readonly WeakReference<TSource> Source = new(source);

        /// <summary>
        /// Kept while its resource lives, however long unused: a copy made again after an idle spell costs its
        /// frame a fresh upload and a few kilobytes.
        /// </summary>
        public bool Resident;
    }

    private readonly Dictionary<int, TEntry> _entries = new();
    private readonly List<int> _stale = new();
    private int _frame;

    public int Count => _entries.Count;

    /// <summary>The copy of the resource with this id, made with <see cref="Create"/> when there is none; marked used.</summary>
    protected TEntry Use(int id, TSource source)
    {
        if (!_entries.TryGetValue(id, out TEntry? e))
        {
            e = Create(source);
            _entries.Add(id, e);
        }
        e.LastUsed = _frame;
        return e;
    }

    protected abstract TEntry Create(TSource source);

    protected abstract void Release(TEntry entry);

    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (KeyValuePair<int, TEntry> kv in _entries)
        {
            TEntry e = kv.Value;
            if (!e.Source.TryGetTarget(out _) || (!e.Resident && _frame - e.LastUsed > IdleFrames)) _stale.Add(kv.Key);
        }
        foreach (int id in _stale)
        {
            Release(_entries[id]);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (TEntry e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
