using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>
/// Which texts keep changing what they say (a speedometer, a counter while coins come in). Each new
/// value of such a text would be one more atlas piece, rasterised in the middle of a frame and used
/// for a few frames at most: the atlas filled up within half a minute of riding and started over,
/// and every piece cost the frame a switch of render target. Those texts are drawn directly.
/// </summary>
internal sealed class TextChurn
{
    /// <summary>Changes are counted with this half-life, seconds.</summary>
    public const float HalfLife = 1f;
    /// <summary>A text churns while its counted changes are at least this many.</summary>
    public const float Limit = 3f;

    struct Entry
    {
        public long Hash;
        public float Changes, At;
        public int Frame;
    }

    readonly Dictionary<Text, Entry> _texts = new(ReferenceEqualityComparer.Instance);
    readonly List<Text> _stale = new();
    int _frame;

    public int Count => _texts.Count;

    /// <summary>Whether <paramref name="text"/>, now showing characters with hash <paramref name="hash"/>, keeps changing at <paramref name="now"/> (seconds).</summary>
    public bool Churning(Text text, long hash, float now)
    {
        if (!_texts.TryGetValue(text, out var e))
        {
            _texts[text] = new Entry { Hash = hash, At = now, Frame = _frame };
            return false;
        }
        float changes = e.Changes * Decay(now - e.At);
        if (e.Hash != hash)
        {
            changes += 1f;
            e.Hash = hash;
            e.Changes = changes;
            e.At = now;
        }
        e.Frame = _frame;
        _texts[text] = e;
        return changes >= Limit;
    }

    /// <summary>Once a frame: forgets texts gone or not drawn for a while.</summary>
    public void EndFrame()
    {
        if (++_frame % 600 != 0) return;
        foreach (var (t, e) in _texts)
            if (t.IsDestroyed || t.gameObject == null || t.gameObject.IsDestroyed || _frame - e.Frame > 600) _stale.Add(t);
        foreach (var t in _stale) _texts.Remove(t);
        _stale.Clear();
    }

    static float Decay(float dt) => dt <= 0f ? 1f : MathF.Pow(0.5f, dt / HalfLife);
}
