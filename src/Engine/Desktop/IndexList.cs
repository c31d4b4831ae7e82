namespace Morrowveil.Engine.Desktop;

/// <summary>A growing list of 16-bit indices, written a stretch at a time and kept between frames.</summary>
internal sealed class IndexList
{
    private ushort[] _items = new ushort[4096];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>Room for up to <paramref name="length"/> indices after the last; <see cref="Commit"/> says how many were written.</summary>
    public Span<ushort> Reserve(int length)
    {
        if (Count + length > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + length));
        return _items.AsSpan(Count, length);
    }

    public void Commit(int written) => Count += written;

    public ReadOnlySpan<ushort> Slice(int start, int length) => _items.AsSpan(start, length);
}
