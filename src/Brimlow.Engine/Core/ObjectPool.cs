/*
 * Keeps idle items on a stack, so Get hands out the most recently released one and calls the
 * factory only when none is idle. A set mirrors the stack, letting Release detect a double return
 * without scanning; the two must change together. CountAll rises on creation and falls on
 * destruction.
 */
namespace Brimlow.Engine;

/// <summary>
/// A pool of reusable objects with hooks for taking out and putting back. Returning an object
/// that is already in the pool is a programming error and throws.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDestroy;
    private readonly Stack<T> _free = new();
    /// <summary>
    /// Compares by reference, so two distinct items that are Equal can both be idle.
    /// </summary>
    private readonly HashSet<T> _freeSet = new(ReferenceEqualityComparer.Instance);
    private readonly int _maxSize;

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null,
        Action<T>? onDestroy = null, int maxSize = 10_000)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _maxSize = maxSize;
    }

    public int CountInactive => _free.Count;
    public int CountAll { get; private set; }
    public int CountActive => CountAll - _free.Count;

    public T Get()
    {
        T item;
        if (_free.Count > 0)
        {
            item = _free.Pop();
            _freeSet.Remove(item);
        }
        else
        {
            item = _create();
            CountAll++;
        }
        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_freeSet.Contains(item))
            throw new InvalidOperationException($"{typeof(T).Name} returned to its pool twice");
        // Runs before the capacity check, so an item about to be destroyed gets this hook too.
        _onRelease?.Invoke(item);
        // The limit bounds idle items only: with a maxSize of 2 and two idle, a third release is
        // destroyed.
        if (_free.Count >= _maxSize)
        {
            CountAll--;
            _onDestroy?.Invoke(item);
            return;
        }
        _free.Push(item);
        _freeSet.Add(item);
    }

    /// <summary>
    /// Destroys idle items only. With CountAll 5 and 3 idle, CountAll ends at 2, the items still in
    /// use.
    /// </summary>
    public void Clear()
    {
        while (_free.Count > 0)
        {
            var item = _free.Pop();
            CountAll--;
            _onDestroy?.Invoke(item);
        }
        _freeSet.Clear();
    }
}
