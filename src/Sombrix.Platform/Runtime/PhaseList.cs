namespace Sombrix.Platform.Runtime;

/// <summary>
/// The components of one per-frame stage (update, fixed update, late update). Removal leaves a
/// hole; additions wait in a journal. Both are applied at the stable point before the stage
/// runs, so the list never changes under an iteration.
/// </summary>
internal sealed class PhaseList
{
    public const int Fixed = 0;
    public const int Update = 1;
    public const int Late = 2;

    private readonly int _phase;
    private readonly List<Component> _pending = [];
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public PhaseList(int phase) => _phase = phase;

    public int Count => _count;

    public Component?[] Items => _items;

    public void Add(Component c)
    {
        if (c.PhaseSlots[_phase] != -1)
            return;
        c.PhaseSlots[_phase] = -2;
        _pending.Add(c);
    }

    public void Remove(Component c)
    {
        var i = c.PhaseSlots[_phase];
        if (i >= 0)
        {
            _items[i] = null;
            _holes++;
        }
        c.PhaseSlots[_phase] = -1;
    }

    public void Apply()
    {
        if (_holes > 0)
            Compact();
        if (_pending.Count == 0)
            return;
        foreach (var c in _pending)
        {
            // A component removed again while it waited has its slot back at -1.
            if (c.PhaseSlots[_phase] != -2)
                continue;
            if (_count == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
            c.PhaseSlots[_phase] = _count;
            _items[_count++] = c;
        }
        _pending.Clear();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null)
                continue;
            c.PhaseSlots[_phase] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
