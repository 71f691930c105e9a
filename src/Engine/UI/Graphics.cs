using System.Numerics;

namespace RampRider.Engine;

/// <summary>How the renderer draws a sprite: the repository ships no images, so sprites are shapes and icons.</summary>
public enum SpriteShape { Rect, RoundRect, Circle, Ring, Star, Triangle, Diamond, Icon, Texture }

/// <summary>A picture for an image: a procedural shape, a named icon, or downloaded pixels.</summary>
public sealed class Sprite
{
    public string name { get; }
    public SpriteShape shape { get; }
    /// <summary>Icon name for <see cref="SpriteShape.Icon"/> (the renderer knows "pause", "play", "home", ...).</summary>
    public string icon { get; }
    /// <summary>Corner radius in canvas units for round rectangles.</summary>
    public float radius { get; }
    /// <summary>Top colour multiplier for a vertical gradient (1 = flat).</summary>
    public float gradient { get; }
    /// <summary>RGBA pixels, row 0 at the top, for <see cref="SpriteShape.Texture"/>.</summary>
    public byte[]? pixels { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>Bumped when pixels change so the renderer re-uploads.</summary>
    public int version { get; private set; }

    public Sprite(string name, SpriteShape shape, string icon = "", float radius = 12f, float gradient = 1f)
    { this.name = name; this.shape = shape; this.icon = icon; this.radius = radius; this.gradient = gradient; }

    Sprite(string name, byte[] rgba, int w, int h) { this.name = name; shape = SpriteShape.Texture; icon = ""; pixels = rgba; width = w; height = h; gradient = 1f; }

    /// <summary>A sprite from decoded RGBA pixels; null (with a warning) when the sizes do not match.</summary>
    public static Sprite? FromPixels(string name, byte[] rgba, int w, int h)
    {
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || rgba.Length != w * h * 4)
        {
            Log.Warning($"---- sprite '{name}' has bad pixel data ({w}x{h}, {rgba.Length} bytes)");
            return null;
        }
        return new Sprite(name, rgba, w, h);
    }

    public static Sprite Icon(string icon) => new(icon, SpriteShape.Icon, icon);
    public static readonly Sprite Rect = new("Rect", SpriteShape.Rect);
    public static readonly Sprite Round = new("Round", SpriteShape.RoundRect);
    public static readonly Sprite Circle = new("Circle", SpriteShape.Circle);
}

/// <summary>A material with named float properties; the renderer's sprite-effect shader reads them.</summary>
public sealed class UIMaterial
{
    readonly Dictionary<string, float> _floats = new();
    public string name { get; }
    public UIMaterial(string name = "SpriteFx") { this.name = name; }
    public void SetFloat(string property, float value) => _floats[property] = float.IsFinite(value) ? value : 0f;
    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => _floats.ContainsKey(property);
    public IReadOnlyDictionary<string, float> Floats => _floats;
}

/// <summary>Base of drawable UI elements.</summary>
public abstract class UIGraphic : Behaviour
{
    public Color color = Color.White;
    /// <summary>Whether the pointer can hit this element.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : UIGraphic
{
    public Sprite? sprite = Sprite.Rect;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 = from the left / bottom / top for radial.</summary>
    public int fillOrigin;
    float _fill = 1f;
    public float fillAmount { get => _fill; set => _fill = Mathf.Clamp01(float.IsFinite(value) ? value : 0f); }
    public UIMaterial? material;
    /// <summary>Outline drawn around the shape, in canvas units (0 = none).</summary>
    public float outline;
    public Color outlineColor = new(0, 0, 0, 0.5f);
    /// <summary>Soft drop shadow offset in canvas units (0 = none).</summary>
    public float shadow;
    public bool preserveAspect;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : UIGraphic
{
    string _text = "";
    // Characters set through SetText; while _charsCurrent, _text is stale and is rebuilt on demand.
    char[] _chars = Array.Empty<char>();
    int _charCount;
    bool _charsCurrent;

    /// <summary>The shown text. After <see cref="SetText"/> the string is made on first read and kept until the next change.</summary>
    public string text
    {
        get
        {
            if (_charsCurrent)
            {
                _text = new string(_chars, 0, _charCount);
                _charsCurrent = false;
            }
            return _text;
        }
        set
        {
            _text = value;
            _charsCurrent = false;
        }
    }

    /// <summary>The shown characters, without making a string (renderers read this every frame).</summary>
    public ReadOnlySpan<char> chars => _charsCurrent ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Sets the text from characters, copied into a buffer the element keeps, so text that changes
    /// every frame (clocks, counters) allocates nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if ((_charsCurrent || _text != null) && value.SequenceEqual(chars)) return;
        if (_chars.Length < value.Length) _chars = new char[Math.Max(value.Length, Math.Max(16, _chars.Length * 2))];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _charsCurrent = true;
    }

    public int fontSize = 28;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Outline for legibility over the 3D view (0 = none).</summary>
    public float outline;
    public Color outlineColor = new(0, 0, 0, 0.8f);
    public bool shadow;
    /// <summary>Shrinks the font to fit the rectangle's width.</summary>
    public bool bestFit = true;
    public Text() { raycastTarget = false; }
}

/// <summary>A list of listeners, invoked in order.</summary>
public sealed class UIEvent
{
    readonly List<Action> _listeners = new();
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int Count => _listeners.Count;
    public void Invoke() { foreach (var l in _listeners.ToArray()) l(); }
}

public sealed class UIEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public void Invoke(T v) { foreach (var l in _listeners.ToArray()) l(v); }
}

public sealed class PointerEventData
{
    public Vector2 position;        // canvas units
    public Vector2 delta;           // canvas units since the last event
    public Vector2 pressPosition;
    public GameObject? pointerPress;
    public float scrollDelta;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>What a button is to the keyboard and pad focus.</summary>
public enum FocusRole
{
    /// <summary>One of the page's actions.</summary>
    Main,
    /// <summary>Never where a page opens (it starts an ad or a video, or throws something away); the arrows reach it as any other.</summary>
    NotFirst,
    /// <summary>Opens something outside the game (a store page, a promoted game): never where a page
    /// opens, and reached only by moving onto it along its row once the page's own actions that way
    /// are passed, never by going up or down from one of them.</summary>
    Outside,
    /// <summary>As <see cref="Outside"/>, and from the page's actions reached only sideways, never up or down
    /// (a strip of promoted games under a result page's buttons).</summary>
    OutsideRow,
}

/// <summary>A clickable element. A click is a press and release over it.</summary>
public sealed class Button : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public readonly UIEvent onClick = new();
    /// <summary>True while the pointer holds the button down (on-screen driving controls read it).</summary>
    public bool isPressed { get; private set; }
    /// <summary>Darkening of the target graphic while pressed, for feedback.</summary>
    public float pressedTint = 0.8f;
    /// <summary>The page's main button: keys and pad start on it when the page opens.</summary>
    public bool focusFirst;
    /// <summary>False for buttons the keys and pad skip (ones that only repeat what the keys already do).</summary>
    public bool navigable = true;
    /// <summary>How the keys and pad treat the button when a page opens and when they move (see <see cref="FocusRole"/>).</summary>
    public FocusRole focusRole;

    public void OnPointerDown(PointerEventData e) { if (interactable) isPressed = true; }
    public void OnPointerUp(PointerEventData e) => isPressed = false;
    public void OnPointerClick(PointerEventData e) { if (interactable && isActiveAndEnabled) onClick.Invoke(); }
    protected override void OnDisable() => isPressed = false;

    /// <summary>Clicks the button as the player would (scripts and tests).</summary>
    public void Click() { if (interactable && isActiveAndEnabled) onClick.Invoke(); }
}

/// <summary>A horizontal scrollbar: a value 0..1, a handle size, dragged or moved by the wheel.</summary>
public sealed class Scrollbar : Behaviour, IDragHandler, IPointerDownHandler, IScrollHandler
{
    float _value;
    float _size = 0.2f;
    public readonly UIEvent<float> onValueChanged = new();
    /// <summary>Value change for one wheel notch.</summary>
    public float wheelStep = 0.1f;
    public RectTransform? handleRect;

    public float value
    {
        get => _value;
        set
        {
            float v = Mathf.Clamp01(float.IsFinite(value) ? value : 0f);
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    public float size { get => _size; set => _size = Mathf.Clamp01(value); }

    /// <summary>Sets the value without notifying listeners.</summary>
    public void SetValueWithoutNotify(float v) => _value = Mathf.Clamp01(v);

    public void OnPointerDown(PointerEventData e) => JumpTo(e.position);
    public void OnDrag(PointerEventData e) => JumpTo(e.position);
    public void OnScroll(PointerEventData e) => value -= MathF.Sign(e.scrollDelta) * wheelStep;

    void JumpTo(Vector2 canvasPos)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.Resolve();
        float track = r.ScaledSize.X * (1f - _size);
        if (track <= 0f) return;
        float left = r.Min.X + r.ScaledSize.X * _size * 0.5f;
        value = (canvasPos.X - left) / track;
    }
}
