namespace Tolva;

/// <summary>
/// The mutable state of one running game. The static facades of the framework, its packages and the game keep
/// their names and shapes, but each keeps its values in a slot of <see cref="Current"/> (one object per facade,
/// made on first use), so that starting a fresh game — in a test, say — is replacing this one object.
/// </summary>
public sealed class TolvaState
{
    private static TolvaState _current = new();
    private static int _slotTypes;

    private readonly Lock _gate = new();
    private object?[] _slots = new object?[Math.Max(16, Volatile.Read(ref _slotTypes))];

    /// <summary>The running game's state.</summary>
    public static TolvaState Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Replaces the running game's state with a fresh one: every facade reads as in a new process.</summary>
    public static TolvaState Reset() => Current = new TolvaState();

    /// <summary>The wall clock every facade reads dates and times from.</summary>
    public IWallClock Clock { get; set; } = SystemWallClock.Instance;

    /// <summary>The state object of type <typeparamref name="T"/>, made the first time it is asked for.</summary>
    public T Of<T>() where T : class, new()
    {
        var index = Slot<T>.Index;
        var slots = Volatile.Read(ref _slots);
        if (index < slots.Length && slots[index] is T found)
            return found;
        lock (_gate)
        {
            if (index < _slots.Length && _slots[index] is T existing)
                return existing;
            // Made before its slot is looked up: making it may ask for other state (the lock is re-entrant) and grow
            // the slots, and a store into the array read before that would be lost.
            var made = new T();
            if (index >= _slots.Length)
            {
                var grown = new object?[Math.Max(index + 1, _slots.Length * 2)];
                Array.Copy(_slots, grown, _slots.Length);
                Volatile.Write(ref _slots, grown);
            }
            if (_slots[index] is T madeMeanwhile)
                return madeMeanwhile;
            _slots[index] = made;
            return made;
        }
    }

    // Each state type gets its index once; lookups are then an array read.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotTypes) - 1;
    }
}
