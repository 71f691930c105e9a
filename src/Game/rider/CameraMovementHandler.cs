using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

public enum CAMERA_MODE { FreeHand = 0, Static = 1 }

/// <summary>A screen rectangle in pixels, origin bottom left.</summary>
public struct ScreenRect
{
    public float x, y, width, height;
    public ScreenRect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public override readonly string ToString() => $"({x}, {y}, {width}×{height})";
}

/// <summary>
/// The showroom camera of the bike page: sits on a pivot whose first child holds the camera. One
/// finger (the mouse) drags to orbit; two fingers pinch to zoom the field of view. On the desktop the
/// mouse wheel stands in for the pinch.
/// </summary>
public class CameraMovementHandler : MonoBehaviour
{
    static CameraMovementHandler? _instance;

    /// <summary>The published showroom camera; found in the loaded scenes when none is published.</summary>
    public static CameraMovementHandler? Instance
    {
        get
        {
            if (!_instance.Alive()) _instance = FindObjectOfType<CameraMovementHandler>();
            return _instance;
        }
    }

    public bool _canRotate;
    public CAMERA_MODE CameraMode = CAMERA_MODE.FreeHand;
    public float response = 0.1f;
    public float yMinLimit = 10f, yMaxLimit = 80f;
    public float zoomMinimum = 25f, zoomMaximum = 75f;
    public float zoomResponse = 0.1f;
    public float fieldOfView;
    public float diffInMag;
    public ScreenRect TouchLimit;
    public float RightLimit, UpLimit;
    public Vector2 initialPos = Vector2.Zero;
    public float xDiff, yDiff;
    public float xOffset, yOffset;
    public Vector3 eulerAngle;
    public bool isSingleTouchEnabled, isMultiTouchEnabled;
    public GameObject? _cameraObj;

    /// <summary>How many pixels of pinch one wheel notch is worth.</summary>
    public float wheelPinchPixels = 30f;

    const string FailLine = "-------- CameraMovementHandler OnEnable exception =";

    protected override void Awake()
    {
        _instance = this;
        if (transform.childCount > 0) _cameraObj = transform.GetChild(0).gameObject;
    }

    protected override void OnDestroy() { if (ReferenceEquals(_instance, this)) _instance = null; }

    protected override void Start()
    {
        diffInMag = 0f;
        var cam = Camera.main;
        fieldOfView = cam != null ? cam.fieldOfView : 60f;
        eulerAngle = transform.eulerAngles;

        float w = Screen.width, h = Screen.height / 1.5f;
        TouchLimit = new ScreenRect((Screen.width - w) * 0.5f, (Screen.height - h) * 0.5f, w, h);
        RightLimit = Screen.width - TouchLimit.x;
        UpLimit = Screen.height - TouchLimit.y;
    }

    bool InBand(Vector2 p) => p.X > TouchLimit.x && p.X < RightLimit && p.Y > TouchLimit.y && p.Y < UpLimit;
    bool InBandX(Vector2 p) => p.X > TouchLimit.x && p.X < RightLimit;

    protected override void Update()
    {
        if (!_canRotate || CameraMode != CAMERA_MODE.FreeHand) return;
        try
        {
            ClassifyAndZoom();
        }
        catch (Exception e)
        {
            Log.Error(FailLine + e.Message);
        }
        try
        {
            Orbit();
        }
        catch (Exception e)
        {
            Log.Error(FailLine + e.Message);
        }
    }

    void ClassifyAndZoom()
    {
        int count = Input.touchCount;
        if (count == 1)
        {
            var t = Input.GetTouch(0);
            if (InBand(t.position))
            {
                if (t.phase == TouchPhase.Began) { initialPos = t.position; isSingleTouchEnabled = true; }
                else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) isSingleTouchEnabled = false;
            }
            else isSingleTouchEnabled = false;
        }
        else
        {
            isSingleTouchEnabled = false;
            if (count == 2) isMultiTouchEnabled = InBandX(Input.GetTouch(0).position) && InBandX(Input.GetTouch(1).position);
            else isMultiTouchEnabled = false;
        }

        if (isMultiTouchEnabled)
        {
            // After a pinch one finger may stay down with the flag still set: nothing to measure.
            if (Input.touchCount < 2)
            {
                Log.Error(FailLine + "the pinch has lost its second touch");
                return;
            }
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            float before = ((a.position - a.deltaPosition) - (b.position - b.deltaPosition)).Length();
            float now = (a.position - b.position).Length();
            diffInMag = before - now;
            if (MathF.Abs(diffInMag) > 0.001f) diffInMag *= zoomResponse;
        }
        else if (Input.mouseScrollDelta != 0f && !UIEventSystem.IsPointerOverUI)
        {
            // The wheel is a pinch: scrolling up is spreading the fingers, so it zooms in.
            diffInMag = -Input.mouseScrollDelta * wheelPinchPixels * zoomResponse;
        }
        else diffInMag *= 0.9f;

        fieldOfView = Mathf.Clamp(fieldOfView + diffInMag, zoomMinimum, zoomMaximum);
        var cam = Camera.main;
        if (cam != null) cam.fieldOfView = fieldOfView;
    }

    void Orbit()
    {
        if (isSingleTouchEnabled)
        {
            var p = Input.mousePosition;
            xDiff = p.X - initialPos.X;
            yDiff = p.Y - initialPos.Y;
            initialPos = p;
            if (MathF.Abs(xDiff) > 0.01f) xOffset = xDiff * response;
            if (MathF.Abs(yDiff) > 0.01f) yOffset = yDiff * response;
        }
        else
        {
            xDiff = yDiff = 0f;
            xOffset *= 0.95f;
            yOffset *= 0.5f;
        }
        ApplyOrbit(transform, xOffset, yOffset, yMinLimit, yMaxLimit);
        eulerAngle = transform.eulerAngles;
    }

    /// <summary>Turns a pivot by a yaw and pitch step, the pitch held between the limits.</summary>
    internal static void ApplyOrbit(Transform pivot, float xStep, float yStep, float minPitch, float maxPitch)
    {
        var e = pivot.eulerAngles;
        // Euler angles come back in 0..360; a pivot tilted slightly up would otherwise read as 350.
        float pitchNow = e.X > 180f ? e.X - 360f : e.X;
        float pitch = Mathf.Clamp(pitchNow - yStep, minPitch, maxPitch);
        float yaw = e.Y + xStep;
        pivot.eulerAngles = new Vector3(pitch, yaw, 0f);
    }
}
