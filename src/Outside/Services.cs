using System.Reflection;

namespace RampRider.Outside;

/// <summary>Something <see cref="Services.Reset"/> can put back to its default.</summary>
public interface IServiceSlot
{
    string Name { get; }
    void Reset();
}

/// <summary>
/// One outside service: the game reads <see cref="Current"/>; the host and test fixtures choose the
/// implementation with <see cref="Use"/>. The default is what a run gets when nobody chose.
/// </summary>
public sealed class ServiceSlot<T> : IServiceSlot where T : class
{
    readonly Func<T> _makeDefault;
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

/// <summary>
/// The outside services the game calls, one slot each. The defaults are inert (ad networks that never
/// fill, the machine's own network report); the local stand-ins of the platform layer are put in by
/// the host at start-up and by the test fixtures. Other service families add their slots in their own
/// file of this partial class, one line per slot: <see cref="Reset"/> finds every slot by itself.
/// </summary>
public static partial class Services
{
    // The static constructor makes every slot (in every part of the class) exist before any use.
    static Services() { }

    public static readonly ServiceSlot<IReachability> Reachability = new("reachability", () => new OsReachability());
    public static readonly ServiceSlot<IMobileAdsNetwork> MobileAds = new("mobile ads", () => NoAds.Instance);
    public static readonly ServiceSlot<IVideoAdsNetwork> VideoAds = new("video ads", () => NoAds.Instance);
    public static readonly ServiceSlot<IAudienceNetwork> AudienceAds = new("audience ads", () => NoAds.Instance);
    public static readonly ServiceSlot<IAdPresenter> AdPresenter = new("ad presenter", () => new InstantAdPresenter());

    static IServiceSlot[]? _all;

    /// <summary>Every slot of the registry.</summary>
    public static IReadOnlyList<IServiceSlot> All => _all ??= typeof(Services)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => f.GetValue(null))
        .OfType<IServiceSlot>()
        .ToArray();

    /// <summary>Puts the default back in every slot. Part of the process-wide reset of hosts and fixtures.</summary>
    public static void Reset()
    {
        foreach (var slot in All) slot.Reset();
    }
}
