namespace Nightpark.Engine.Core;

/// <summary>
/// The components of a scene that have one per-frame hook, in creation order. A rebuild writes into
/// the spare of two buffers and then swaps, so a walk of the last snapshot is never disturbed by the
/// next one, and once the buffers have grown to the scene's size a rebuild allocates nothing.
/// </summary>
internal sealed class HookList
{
    private Component[] _current = Array.Empty<Component>();
    private Component[] _spare = Array.Empty<Component>();
    private int _count;
    private int _building;

    /// <summary>The snapshot to walk; hooks may add or remove objects meanwhile.</summary>
    public ReadOnlySpan<Component> Items => _current.AsSpan(0, _count);

    public void BeginRebuild() => _building = 0;

    public void Add(Component c)
    {
        if (_building == _spare.Length) Array.Resize(ref _spare, Math.Max(16, _spare.Length * 2));
        _spare[_building++] = c;
    }

    public void EndRebuild()
    {
        // Drop what the spare held past the new end, so removed components are not kept alive.
        if (_building < _spare.Length) Array.Clear(_spare, _building, _spare.Length - _building);
        (_current, _spare) = (_spare, _current);
        _count = _building;
        // The next rebuild fills the other array: size it now (a scene's first rebuild is its load),
        // so switching objects on and off while playing does not grow it.
        if (_spare.Length < _current.Length) _spare = new Component[_current.Length];
    }
}
