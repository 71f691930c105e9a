/*
 * Compares the pair tables filled by DetectTriggers and DetectContacts with those of the step
 * before: a key found only in the old table becomes an exit, a key found only in the new one an
 * enter, and a lasting pair sends nothing. Dispatch queues these events, and Send delivers each
 * one to both colliders, with MakeCollisions building one mirrored report per side. HasReceivers
 * and Send share the _receivers list, which Collect appends to, so each clears it before
 * collecting. Dispatch has to run after both detection passes, or it compares half-filled tables.
 */
using System.Numerics;

namespace RampRider.Engine;

// The trigger and collision callbacks, sent to behaviours once the step is over.
public static partial class Physics
{
    // ---- callbacks, after the step ----

    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    struct PhysicsEvent
    {
        public EventKind Kind;
        public Pair Pair;
    }

    static readonly List<PhysicsEvent> _events = new();
    static readonly List<PhysicsEvent> _dispatching = new();
    static readonly List<Behaviour> _receivers = new();

    /// <summary>
    /// Events go out in a fixed order: trigger exits, trigger enters, collision exits, collision
    /// enters. An exit carries the pair as last stored in the old table, an enter the one just
    /// found.
    /// </summary>
    static void Dispatch()
    {
        _events.Clear();
        foreach (var (key, p) in _triggerPairsPrev)
            if (!_triggerPairs.ContainsKey(key)) _events.Add(new PhysicsEvent { Kind = EventKind.TriggerExit, Pair = p });
        foreach (var (key, p) in _triggerPairs)
            if (!_triggerPairsPrev.ContainsKey(key)) _events.Add(new PhysicsEvent { Kind = EventKind.TriggerEnter, Pair = p });
        foreach (var (key, p) in _contactPairsPrev)
            if (!_contactPairs.ContainsKey(key)) _events.Add(new PhysicsEvent { Kind = EventKind.CollisionExit, Pair = p });
        foreach (var (key, p) in _contactPairs)
            if (!_contactPairsPrev.ContainsKey(key)) _events.Add(new PhysicsEvent { Kind = EventKind.CollisionEnter, Pair = p });
        if (_events.Count == 0) return;

        // Handlers may switch colliders off or destroy objects; such a pair reports nothing more.
        _dispatching.Clear();
        _dispatching.AddRange(_events);
        for (int i = 0; i < _dispatching.Count; i++)
        {
            var e = _dispatching[i];
            var a = e.Pair.A; var b = e.Pair.B;
            if (!a.InWorld || !b.InWorld || a.IsDestroyed || b.IsDestroyed) continue;
            Collision? forA = null, forB = null;
            // Contact reports are only built when somebody listens.
            if ((e.Kind is EventKind.CollisionEnter or EventKind.CollisionExit) && (HasReceivers(a) || HasReceivers(b)))
                (forA, forB) = MakeCollisions(e.Pair, e.Kind == EventKind.CollisionEnter);
            Send(a, e.Kind, b, forA);
            Send(b, e.Kind, a, forB);
        }
        _dispatching.Clear();
    }

    /// <summary>
    /// Each side sees the other's motion relative to itself. With A at (10,0,0) and B without a
    /// body, A's report gets (-10,0,0) and B's gets (10,0,0). A collider without a Rigidbody counts
    /// as standing still, even when its static body is being moved.
    /// </summary>
    static (Collision forA, Collision forB) MakeCollisions(in Pair p, bool enter)
    {
        var a = p.A; var b = p.B;
        Vector3 va = a.Body?.PreStepVelocity ?? Vector3.Zero, vb = b.Body?.PreStepVelocity ?? Vector3.Zero;
        // Exit reports carry no points, velocity or impulse.
        if (!enter)
            return (new Collision(b, a), new Collision(a, b));
        var ptsB = new ContactPoint[p.PointCount];
        var ptsA = new ContactPoint[p.PointCount];
        for (int i = 0; i < p.PointCount; i++)
        {
            ptsB[i] = p.Points[i];
            ptsA[i] = p.Points[i] with { normal = -p.Points[i].normal, thisCollider = a, otherCollider = b };
        }
        return (new Collision(b, a, ptsA, vb - va, -p.Impulse), new Collision(a, b, ptsB, va - vb, p.Impulse));
    }

    /// <summary>Calls the behaviours of the collider's object, and of its body's object when that is another one.</summary>
    static void Send(Collider c, EventKind kind, Collider other, Collision? collision)
    {
        _receivers.Clear();
        Collect(c.gameObject);
        var rbo = c.Body?.gameObject;
        // A collider on a child object also reports to its body's object; the comparison keeps
        // behaviours from being called twice when both are the same object.
        if (rbo != null && rbo != c.gameObject) Collect(rbo);
        int count = _receivers.Count;
        if (count == 0) return;
        // Copy out: a handler may add components or send nothing further.
        var list = count <= _sendScratch.Length ? _sendScratch : new Behaviour[count];
        _receivers.CopyTo(list);
        for (int i = 0; i < count; i++)
        {
            var r = list[i];
            // Emptying the slot keeps the static scratch array from holding on to behaviours after
            // the call.
            list[i] = null!;
            // Checked again here because a handler earlier in the list may have destroyed or
            // disabled this one.
            if (r.IsDestroyed || !r.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: r.CallTriggerEnter(other); break;
                    case EventKind.TriggerExit: r.CallTriggerExit(other); break;
                    // The report is not null here: Dispatch builds both sides as soon as either
                    // has a receiver, and with no receivers no handler runs that could add one in
                    // between.
                    case EventKind.CollisionEnter: r.CallCollisionEnter(collision!); break;
                    default: r.CallCollisionExit(collision!); break;
                }
            }
            catch (Exception e) when (!Runtime.RethrowExceptions)
            {
                string what = kind switch
                {
                    EventKind.TriggerEnter => "OnTriggerEnter",
                    EventKind.TriggerExit => "OnTriggerExit",
                    EventKind.CollisionEnter => "OnCollisionEnter",
                    _ => "OnCollisionExit",
                };
                Log.Error($"---- {r.GetType().Name}.{what} on '{r.GetOwnerOrNull()?.name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    // Room for a whole bike's behaviours (controller, rider, sounds, trigger handlers, recorder), so a contact allocates nothing.
    static readonly Behaviour[] _sendScratch = new Behaviour[32];

    /// <summary>
    /// Collects exactly as Send does, so both agree on who listens.
    /// </summary>
    static bool HasReceivers(Collider c)
    {
        _receivers.Clear();
        Collect(c.gameObject);
        var rbo = c.Body?.gameObject;
        if (rbo != null && rbo != c.gameObject) Collect(rbo);
        bool any = _receivers.Count > 0;
        _receivers.Clear();
        return any;
    }

    /// <summary>
    /// Appends without clearing, so calls for the collider's object and the body's object add up.
    /// Colliders and rigidbodies are behaviours too, but are left out as receivers.
    /// </summary>
    static void Collect(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b is not Collider && b is not Rigidbody && !b.IsDestroyed && b.enabled) _receivers.Add(b);
    }
}
