namespace Quizora.Engine.Objects;

/// <summary>
/// An ordered list of components that can be walked while it changes: removal leaves a hole that is
/// compacted before the next walk, and additions during a walk land past the count the walk started with.
/// Each component remembers its own slot, so removal is O(1).
/// </summary>
internal sealed class SlotList(SlotList.SlotAccessor accessor)
{
    public delegate ref int SlotAccessor(Component component);

    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _walking;

    /// <summary>Slots in use, holes included; walks go up to this.</summary>
    public int Count => _count;

    /// <summary>Components actually in the list.</summary>
    public int LiveCount => _count - _holes;

    public Component? this[int index] => _items[index];

    public void Add(Component component)
    {
        ref var slot = ref accessor(component);
        if (slot >= 0)
            return;
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = component;
    }

    public void Remove(Component component)
    {
        ref var slot = ref accessor(component);
        if (slot < 0)
            return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    /// <summary>Starts a walk; holes left since the last walk are closed first, never during one.</summary>
    public void BeginWalk()
    {
        if (_walking == 0 && _holes > 0)
            Compact();
        _walking++;
    }

    public void EndWalk() => _walking--;

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var item = _items[read];
            if (item is null)
                continue;
            if (write != read)
            {
                _items[write] = item;
                accessor(item) = write;
            }
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
