using System.Diagnostics.CodeAnalysis;
namespace RampRider.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object stays a valid C# reference but is no
/// longer alive; use <see cref="ObjectExtensions.Alive"/> wherever "does it still exist" matters.
/// </summary>
public abstract class EngineObject
{
    public string name { get; set; } = "";

    /// <summary>True once the object has been torn down at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from Destroy() until the teardown actually happens.</summary>
    internal bool DestroyPending;

    public override string ToString() => $"{GetType().Name}({name})";

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Runtime.ScheduleDestroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay) => Runtime.ScheduleDestroy(obj, delay);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectsOfType<T>(includeInactive);

    /// <summary>Keeps the root of this object's tree alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj) => SceneManager.MarkPersistent(obj);
}

public static class ObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this EngineObject? o) => o is not null && !o.IsDestroyed;
}
