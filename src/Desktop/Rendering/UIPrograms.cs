namespace RampRider.Desktop.Rendering;

/// <summary>
/// The UI shader's specialisations (icons, effects), each compiled the first time it is asked for.
/// A linked program holds megabytes in a software renderer, and a page or a level uses only some of the four.
/// </summary>
internal sealed class UIPrograms<T> : IDisposable where T : class
{
    readonly Func<bool, bool, T> _create;
    readonly Action<T> _release;
    readonly T?[] _made = new T?[4];

    public UIPrograms(Func<bool, bool, T> create, Action<T> release)
    {
        _create = create;
        _release = release;
    }

    static int Slot(bool icons, bool effects) => (icons ? 1 : 0) | (effects ? 2 : 0);

    public T Get(bool icons, bool effects) =>
        _made[Slot(icons, effects)] ??= _create(icons, effects);

    /// <summary>The program if it has been compiled, else null (nothing is compiled).</summary>
    public T? Peek(bool icons, bool effects) => _made[Slot(icons, effects)];

    public int Count => _made.Count(p => p != null);

    public void Dispose()
    {
        for (int i = 0; i < _made.Length; i++)
        {
            if (_made[i] is { } p) _release(p);
            _made[i] = null;
        }
    }
}
