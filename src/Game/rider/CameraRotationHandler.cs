using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// A second orbit handler without zoom, driven by the mouse and by touches across the whole screen
/// width. Presses that land on the UI are left to the UI.
/// </summary>
public class CameraRotationHandler : MonoBehaviour
{
    public static CameraRotationHandler? Instance;

    public bool _canRotate;
    public float response = 0.1f;
    public float yMinLimit = 10f, yMaxLimit = 80f;
    public Vector2 initialPos = Vector2.Zero;
    public float xDiff, yDiff;
    public float xOffset, yOffset;
    public Vector3 eulerAngle;
    public bool isSingleTouchEnabled, isMultiTouchEnabled;
    public GameObject? _cameraObj;
    public float touchLeftLimit, touchRightLimit;
    /// <summary>The canvas whose elements take the pointer first (any canvas when empty).</summary>
    public Canvas? _Raycaster;
    /// <summary>The object that carries the UI event handling, when the scene names one.</summary>
    public GameObject? _Eventsystemref;

    protected override void Awake()
    {
        Instance = this;
        if (transform.childCount > 0) _cameraObj = transform.GetChild(0).gameObject;
    }

    protected override void OnDestroy() { if (ReferenceEquals(Instance, this)) Instance = null; }

    protected override void Start()
    {
        touchLeftLimit = 0f;
        touchRightLimit = Screen.width;
        eulerAngle = transform.eulerAngles;
    }

    bool InBand(Vector2 p) => p.X > touchLeftLimit && p.X < touchRightLimit;

    protected override void Update()
    {
        if (!_canRotate) return;

        // 1. the mouse
        var m = Input.mousePosition;
        if (Input.GetMouseButton(0))
        {
            if (InBand(m))
            {
                if (Input.GetMouseButtonDown(0) && !UIEventSystem.PointerCapturedByUI) { initialPos = m; isSingleTouchEnabled = true; }
            }
            else isSingleTouchEnabled = false;
        }
        else
        {
            isSingleTouchEnabled = false;
            isMultiTouchEnabled = false;
        }

        // 2. touches. On the desktop the mouse shows up as touch 0 as well; that one was handled
        // above, and re-anchoring on it would cancel every mouse drag.
        bool mouseTouch = Input.GetMouseButton(0) || Input.GetMouseButtonUp(0);
        int count = Input.touchCount;
        if (!mouseTouch && count == 2)
        {
            isSingleTouchEnabled = false;
            isMultiTouchEnabled = InBand(Input.GetTouch(0).position) && InBand(Input.GetTouch(1).position);
        }
        else if (!mouseTouch && count == 1)
        {
            var t = Input.GetTouch(0);
            if (InBand(t.position))
            {
                if (t.phase is TouchPhase.Began or TouchPhase.Moved) { initialPos = t.position; isSingleTouchEnabled = true; }
                else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) isSingleTouchEnabled = false;
            }
            else isSingleTouchEnabled = false;
        }

        // 3. the orbit; the spin always coasts down
        if (isSingleTouchEnabled)
        {
            var p = count == 1 && !mouseTouch ? Input.GetTouch(0).position : m;
            xDiff = p.X - initialPos.X;
            yDiff = p.Y - initialPos.Y;
            initialPos = p;
            if (MathF.Abs(xDiff) > 0.01f) xOffset = xDiff * response;
            if (MathF.Abs(yDiff) > 0.01f) yOffset = yDiff * response;
        }
        else xDiff = yDiff = 0f;
        CameraMovementHandler.ApplyOrbit(transform, xOffset, yOffset, yMinLimit, yMaxLimit);
        eulerAngle = transform.eulerAngles;
        xOffset *= 0.95f;
        yOffset *= 0.9f;
    }
}
