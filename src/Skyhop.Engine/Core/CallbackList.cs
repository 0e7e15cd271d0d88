namespace Skyhop.Engine;

/// <summary>
/// Components registered for one callback. Removal leaves a hole that is compacted at the end of the
/// frame, so the list can change while it is being walked.
/// </summary>
internal sealed class CallbackList
{
    readonly int _id;
    Component?[] _items = new Component?[64];
    int _count;
    bool _holes;

    public CallbackList(int id) => _id = id;

    public int Count => _count;
    public Component? this[int i] => _items[i];

    public void Add(Component c)
    {
        if (c._slots[_id] > 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = c;
        c._slots[_id] = _count;
    }

    public void Remove(Component c)
    {
        var i = c._slots[_id] - 1;
        if (i < 0) return;
        _items[i] = null;
        c._slots[_id] = 0;
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w++] = c;
            c._slots[_id] = w;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}
