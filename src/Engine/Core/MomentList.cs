namespace Tidewright.Engine;

/// <summary>
/// The behaviours of one moment (frame, late frame or physics step) in creation order, with a flag per entry
/// that is set whenever its behaviour is enabled and cleared only when the walk finds it disabled. Most entries
/// belong to pooled objects lying inactive, so the walk passes them on the flags alone instead of reading
/// every behaviour.
/// </summary>
internal sealed class MomentList
{
    private readonly List<Behaviour> _items = new();
    private bool[] _maybeEnabled = new bool[64];

    public int Count => _items.Count;

    public Behaviour this[int index] => _items[index];

    /// <summary>Lists the behaviour; the index it gets, until the next <see cref="Compact"/>.</summary>
    public int Add(Behaviour b)
    {
        int i = _items.Count;
        _items.Add(b);
        if (i == _maybeEnabled.Length) Array.Resize(ref _maybeEnabled, i * 2);
        _maybeEnabled[i] = b.isEnabledState;
        return i;
    }

    public void MarkEnabled(int index)
    {
        if ((uint)index < (uint)_items.Count) _maybeEnabled[index] = true;
    }

    /// <summary>False when the entry's behaviour is certainly not enabled.</summary>
    public bool MaybeEnabled(int index) => _maybeEnabled[index];

    public void MarkDisabled(int index) => _maybeEnabled[index] = false;

    /// <summary>Drops destroyed behaviours and gives the rest their new indices through the setter.</summary>
    public void Compact(Action<Behaviour, int> setIndex)
    {
        int kept = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            Behaviour b = _items[i];
            if (b.destroyed) continue;
            _items[kept] = b;
            _maybeEnabled[kept] = _maybeEnabled[i];
            setIndex(b, kept);
            kept++;
        }
        _items.RemoveRange(kept, _items.Count - kept);
    }
}
