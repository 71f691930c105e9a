/*
 * Keeps replaceable services in typed slots: callers read Current, Use swaps the implementation,
 * and Services.Reset walks the slots to restore defaults.
 */
using System.Reflection;

namespace RampRider.Engine;

public interface IServiceSlot
{
    string Name { get; }
    void Reset();
}

public sealed class ServiceSlot<T> : IServiceSlot where T : class
{
    readonly Func<T> _makeDefault;
    /// <summary>
    /// Volatile, so a thread reading Current sees a service that another thread put in.
    /// </summary>
    volatile T _current;

    public ServiceSlot(string name, Func<T> makeDefault)
    {
        Name = name;
        _makeDefault = makeDefault;
        _current = makeDefault();
    }

    public string Name { get; }
    public T Current => _current;
    public void Use(T service) => _current = service ?? throw new ArgumentNullException(nameof(service));
    public void Reset() => _current = _makeDefault();
}

public static partial class Services
{
    static Services() { }

    static IServiceSlot[]? _all;

    /// <summary>
    /// Reflected once, then cached; a slot in a private field or a property would escape Reset.
    /// </summary>
    public static IReadOnlyList<IServiceSlot> All => _all ??= typeof(Services)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => f.GetValue(null))
        .OfType<IServiceSlot>()
        .ToArray();

    public static void Reset()
    {
        foreach (var slot in All) slot.Reset();
    }
}
