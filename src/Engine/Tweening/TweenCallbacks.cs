/*
 * Connects a tween to the code that wants its values. BindCallbacks fills the handle first, with
 * code-side delegates and with one Receiver per matching behaviour on the update target; Deliver
 * then unpacks each step's Vector4 by the handle's kind and calls them. ValueType and the switch
 * in Deliver must agree on the type for each kind, since binding relies on one and calling on the
 * other. For completion, only the name, target and parameters are stored here. Lookups are shared
 * by all tweens through CallbackCache, while the bound delegates belong to one handle.
 */
using System.Numerics;
using System.Reflection;

namespace RampRider.Engine;

// Update and completion callbacks. Methods named in TweenArgs are looked up once, when the tween is
// created, and bound to typed delegates, so a step hands its value over without reflection or boxing.
public static partial class Tween
{
    /// <summary>One behaviour that receives a tween's steps, bound to the method that fits the value.</summary>
    internal sealed class Receiver
    {
        /// <summary>
        /// Kept beside the delegate so that Deliver can skip a behaviour destroyed after binding.
        /// </summary>
        internal Behaviour Owner = null!;
        /// <summary>
        /// ResolveReceivers sets just one of these delegates, and Deliver calls the first that is
        /// not null.
        /// </summary>
        internal Action? Plain;
        internal Action<float>? Float;
        internal Action<Vector2>? Vec2;
        internal Action<Vector3>? Vec3;
        internal Action<Color>? Col;
    }

    /// <summary>
    /// The default value means no method has the name; a null Method with WrongParameter true means
    /// the name exists but its parameters do not fit. The two cases get different warnings.
    /// </summary>
    readonly record struct Lookup(MethodInfo? Method, bool WrongParameter);

    /// <summary>
    /// The value type is part of the key because it decides which overload is chosen. Failed
    /// lookups are stored too, so they are not searched again.
    /// </summary>
    static readonly Dictionary<(Type, string, Type), Lookup> CallbackCache = new();

    /// <summary>
    /// Kinds not listed carry a Vector3, as in the default case of Deliver.
    /// </summary>
    static Type ValueType(TweenKind kind) => kind switch
    {
        TweenKind.ValueFloat => typeof(float),
        TweenKind.ValueVector2 => typeof(Vector2),
        TweenKind.ValueColor => typeof(Color),
        _ => typeof(Vector3),
    };

    static void BindCallbacks(TweenHandle h, TweenArgs a)
    {
        var go = h.target;
        var valueType = ValueType(h.kind);

        // Code-side callbacks: only the one for this tween's value can be called.
        h.UpdateFloat = Typed(a.onUpdateFloat, typeof(float));
        h.UpdateVector2 = Typed(a.onUpdateVector2, typeof(Vector2));
        h.UpdateVector3 = Typed(a.onUpdateVector3, typeof(Vector3));
        h.UpdateColor = Typed(a.onUpdateColor, typeof(Color));
        h.CompleteAction = a.onCompleteAction;

        if (!string.IsNullOrEmpty(a.onUpdate))
            h.Receivers = ResolveReceivers(a.onUpdateTarget ?? go, a.onUpdate, valueType, h);

        if (!string.IsNullOrEmpty(a.onComplete))
        {
            // Stored even when the check below fails; a missing method only causes a warning.
            h.CompleteName = a.onComplete;
            h.CompleteTarget = a.onCompleteTarget ?? go;
            h.CompleteParams = a.onCompleteParams;
            if (!HasMethod(h.CompleteTarget, a.onComplete))
                Log.WarningOnce($"---- {h.kind} on '{go.name}': no behaviour of '{h.CompleteTarget.name}' has a method '{a.onComplete}' for onComplete");
        }

        // Lets a null or matching callback through. On a ValueColor tween, an onUpdateFloat
        // callback comes back as null with a warning, so the handle holds no delegate of the wrong
        // type.
        T? Typed<T>(T? action, Type type) where T : Delegate
        {
            if (action == null || type == valueType) return action;
            Log.Warning($"---- {h.kind} on '{go.name}' hands out a {valueType.Name}; its {type.Name} update callback is never called");
            return null;
        }
    }

    /// <summary>
    /// Checks the name only; parameters play no part in the result.
    /// </summary>
    static bool HasMethod(GameObject target, string name)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed && MethodCache.Find(b.GetType(), name) != null) return true;
        return false;
    }

    /// <summary>
    /// Gives null, not an empty array, when nothing can be bound; Deliver takes null as having no
    /// receivers.
    /// </summary>
    static Receiver[]? ResolveReceivers(GameObject target, string name, Type valueType, TweenHandle h)
    {
        if (target.IsDestroyed)
        {
            Log.Warning($"---- {h.kind} on '{h.target.name}': the onUpdate target '{target.name}' is destroyed");
            return null;
        }
        List<Receiver>? found = null;
        bool wrongParameter = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            var lookup = FindCallback(b.GetType(), name, valueType);
            // A misfit on one behaviour is only remembered, as another behaviour on the same
            // object may still fit. It matters only if none does.
            if (lookup.Method == null) { wrongParameter |= lookup.WrongParameter; continue; }
            var r = new Receiver { Owner = b };
            var m = lookup.Method;
            // The parameterless case is tested first because such a method is bound without regard
            // to the value type.
            if (m.GetParameters().Length == 0) r.Plain = BindPlain(b, m);
            else if (valueType == typeof(float)) r.Float = BindValue<float>(b, m);
            else if (valueType == typeof(Vector2)) r.Vec2 = BindValue<Vector2>(b, m);
            else if (valueType == typeof(Color)) r.Col = BindValue<Color>(b, m);
            else r.Vec3 = BindValue<Vector3>(b, m);
            (found ??= new List<Receiver>()).Add(r);
        }
        if (found == null)
        {
            Log.WarningOnce(wrongParameter
                ? $"---- {h.kind} on '{h.target.name}': '{name}' on '{target.name}' does not take a {valueType.Name}; onUpdate is never called"
                : $"---- {h.kind} on '{h.target.name}': no behaviour of '{target.name}' has a method '{name}' for onUpdate");
            return null;
        }
        return found.ToArray();
    }

    /// <summary>The method to call with the value: one taking exactly the value type, else one without parameters.</summary>
    static Lookup FindCallback(Type type, string name, Type valueType)
    {
        var key = (type, name, valueType);
        if (CallbackCache.TryGetValue(key, out var lookup)) return lookup;
        var m = MethodCache.Find(type, name);
        if (m == null) lookup = default;
        else if (TakesValue(m, valueType)) lookup = new Lookup(m, false);
        else
        {
            // The cache prefers a parameterless overload; an overload that takes the value fits better.
            MethodInfo? exact = null;
            // Climbs from the most derived type, so its overload wins. Searching each level with
            // DeclaredOnly also reaches private methods of base classes, which a lookup on the
            // derived type would not return.
            for (var t = type; t != null && exact == null; t = t.BaseType)
                exact = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, new[] { valueType }, null);
            // An open generic method cannot be bound to a delegate, so it is passed over.
            if (exact != null && !exact.IsGenericMethod) lookup = new Lookup(exact, false);
            else if (m.GetParameters().Length == 0) lookup = new Lookup(m, false);
            else lookup = new Lookup(null, true);
        }
        CallbackCache[key] = lookup;
        return lookup;
    }

    /// <summary>
    /// Compares types for equality: with a Vector3 value, a method taking a Vector2 gives false.
    /// </summary>
    static bool TakesValue(MethodInfo m, Type valueType)
    {
        var ps = m.GetParameters();
        return ps.Length == 1 && ps[0].ParameterType == valueType;
    }

    /// <summary>
    /// An Action cannot bind a method that returns a value, so such a method is bound as a Func and
    /// then wrapped. A method returning bool becomes a Func&lt;bool&gt; inside an Action.
    /// </summary>
    static Action BindPlain(Behaviour b, MethodInfo m)
    {
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), b, m);
        var f = Delegate.CreateDelegate(typeof(Func<>).MakeGenericType(m.ReturnType), b, m);
        // The return type is known only at run time, so the wrapper is built through reflection,
        // once per binding; later calls are plain delegate calls.
        return (Action)DropResult0Method.MakeGenericMethod(m.ReturnType).Invoke(null, new object[] { f })!;
    }

    /// <summary>
    /// Works as BindPlain does, for a method with one parameter. T has to be the tween's value
    /// type, because Deliver picks the argument by kind.
    /// </summary>
    static Action<T> BindValue<T>(Behaviour b, MethodInfo m)
    {
        if (m.ReturnType == typeof(void)) return (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), b, m);
        var f = Delegate.CreateDelegate(typeof(Func<,>).MakeGenericType(typeof(T), m.ReturnType), b, m);
        return (Action<T>)DropResult1Method.MakeGenericMethod(typeof(T), m.ReturnType).Invoke(null, new object[] { f })!;
    }

    // A callback that returns something is still a callback; its result is dropped.
    static readonly MethodInfo DropResult0Method = typeof(Tween).GetMethod(nameof(DropResult0), BindingFlags.NonPublic | BindingFlags.Static)!;
    /// <summary>
    /// Found by name alone, so a second overload of DropResult1 would make GetMethod throw while
    /// Tween initialises.
    /// </summary>
    static readonly MethodInfo DropResult1Method = typeof(Tween).GetMethod(nameof(DropResult1), BindingFlags.NonPublic | BindingFlags.Static)!;
    static Action DropResult0<R>(Func<R> f) => () => f();
    static Action<T> DropResult1<T, R>(Func<T, R> f) => v => f(v);

    /// <summary>Hands a step's value to the code-side callback and to every receiver that still exists.</summary>
    static void Deliver(TweenHandle h, Vector4 v)
    {
        // Read before the code-side callback runs, so this step keeps its array even if that
        // callback replaces the handle's receivers.
        var rs = h.Receivers;
        switch (h.kind)
        {
            case TweenKind.ValueFloat:
                if (h.UpdateFloat != null) Call(h, h.UpdateFloat, v.X);
                break;
            case TweenKind.ValueVector2:
                if (h.UpdateVector2 != null) Call(h, h.UpdateVector2, new Vector2(v.X, v.Y));
                break;
            case TweenKind.ValueColor:
                if (h.UpdateColor != null) Call(h, h.UpdateColor, new Color(v.X, v.Y, v.Z, v.W));
                break;
            default:
                if (h.UpdateVector3 != null) Call(h, h.UpdateVector3, new Vector3(v.X, v.Y, v.Z));
                break;
        }
        if (rs == null) return;
        for (int i = 0; i < rs.Length; i++)
        {
            var r = rs[i];
            // Tested just before each call, since an earlier receiver in this loop may have
            // destroyed this one.
            if (r.Owner.IsDestroyed) continue;
            // Each receiver has its own try, so one that throws does not keep the value from the
            // rest. With RethrowExceptions set, the filter lets the exception out and the loop
            // ends.
            try
            {
                if (r.Plain != null) r.Plain();
                else if (r.Float != null) r.Float(v.X);
                else if (r.Vec2 != null) r.Vec2(new Vector2(v.X, v.Y));
                else if (r.Col != null) r.Col(new Color(v.X, v.Y, v.Z, v.W));
                else r.Vec3?.Invoke(new Vector3(v.X, v.Y, v.Z));
            }
            catch (Exception e) when (!Runtime.RethrowExceptions)
            {
                LogFault(h, $"{r.Owner.GetType().Name} onUpdate", e);
            }
        }
    }

    /// <summary>
    /// Being generic, it passes the value without boxing, and a logged fault here still lets the
    /// receivers get the step.
    /// </summary>
    static void Call<T>(TweenHandle h, Action<T> action, T value)
    {
        try { action(value); }
        catch (Exception e) when (!Runtime.RethrowExceptions) { LogFault(h, "onUpdate", e); }
    }

    static void LogFault(TweenHandle h, string what, Exception e)
        => Log.Error($"---- {h.kind} on '{h.target.name}': {what} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
