namespace RampRider.Desktop.Rendering;

/// <summary>
/// The UI shader's specialisations (icons, effects, writing into the atlas), each compiled the
/// first time it is asked for. A linked program holds megabytes in a software renderer, and a page
/// or a level uses only some of the eight.
/// </summary>
internal sealed class UIPrograms<T> : IDisposable where T : class
{
    readonly Func<bool, bool, bool, T> _create;
    readonly Action<T> _release;
    readonly T?[] _made = new T?[8];

    public UIPrograms(Func<bool, bool, bool, T> create, Action<T> release)
    {
        _create = create;
        _release = release;
    }

    static int Slot(bool icons, bool effects, bool atlas) => (icons ? 1 : 0) | (effects ? 2 : 0) | (atlas ? 4 : 0);

    public T Get(bool icons, bool effects, bool atlas) =>
        _made[Slot(icons, effects, atlas)] ??= _create(icons, effects, atlas);

    /// <summary>The program if it has been compiled, else null (nothing is compiled).</summary>
    public T? Peek(bool icons, bool effects, bool atlas) => _made[Slot(icons, effects, atlas)];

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
