using System.Numerics;
using RampRider.Engine;

namespace RampRider.Game;

/// <summary>
/// The editor's free camera: it orbits a point of interest, pans over the ground and zooms towards
/// it. Right drag orbits, middle drag pans, the wheel zooms; Alt+arrows orbit, WASD pans, + and -
/// zoom; on a gamepad the right stick (or LB with the left) orbits, RB with the left stick pans and the triggers zoom.
/// Its pose lives in <see cref="EditorSession"/>, so it is where it was after a ride.
/// </summary>
public sealed class EditorCamera : MonoBehaviour
{
    public const float MinPitch = 5f, MaxPitch = 85f, MinDistance = 6f, MaxDistance = 900f;
    public const float OrbitPerPixel = 0.25f, OrbitPerSecond = 90f, PanPerSecond = 0.9f, ZoomPerNotch = 0.88f;

    Camera? _cam;
    /// <summary>The editor reads the keys only when no field is being typed into.</summary>
    public Func<bool>? KeysFree;

    protected override void Awake() => _cam = GetComponent<Camera>();

    public Camera? Cam => _cam;

    protected override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        bool keys = KeysFree?.Invoke() ?? true;
        bool overUi = UIEventSystem.IsPointerOverUI || UIEventSystem.PointerCapturedByUI;
        var md = Input.mouseDelta;
        if (Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1)) Orbit(-md.X * OrbitPerPixel, md.Y * OrbitPerPixel);
        if (Input.GetMouseButton(2) && !Input.GetMouseButtonDown(2)) PanPixels(md);
        if (!overUi && Input.mouseScrollDelta != 0f) Zoom(MathF.Pow(ZoomPerNotch, Input.mouseScrollDelta));

        if (keys)
        {
            bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
            if (alt)
            {
                float h = (Input.GetKey(Key.Right) ? 1f : 0f) - (Input.GetKey(Key.Left) ? 1f : 0f);
                float v = (Input.GetKey(Key.Up) ? 1f : 0f) - (Input.GetKey(Key.Down) ? 1f : 0f);
                Orbit(h * OrbitPerSecond * dt, v * OrbitPerSecond * 0.6f * dt);
            }
            bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
            if (!ctrl)
            {
                float px = (Input.GetKey(Key.D) ? 1f : 0f) - (Input.GetKey(Key.A) ? 1f : 0f);
                float pz = (Input.GetKey(Key.W) ? 1f : 0f) - (Input.GetKey(Key.S) ? 1f : 0f);
                Pan(px, pz, dt);
            }
            if (Input.GetKey(Key.Equals)) Zoom(MathF.Pow(0.3f, dt));
            if (Input.GetKey(Key.Minus)) Zoom(MathF.Pow(1f / 0.3f, dt));
        }

        // The right stick orbits; LB with the left stick does too, RB with it pans.
        Orbit(Input.GetPadAxis(PadAxis.RightX) * OrbitPerSecond * dt, Input.GetPadAxis(PadAxis.RightY) * OrbitPerSecond * 0.6f * dt);
        float sx = Input.GetPadAxis(PadAxis.LeftX), sy = Input.GetPadAxis(PadAxis.LeftY);
        if (Input.GetPadButton(PadButton.LB)) Orbit(sx * OrbitPerSecond * dt, sy * OrbitPerSecond * 0.6f * dt);
        else if (Input.GetPadButton(PadButton.RB)) Pan(sx, sy, dt);
        float zoom = Input.GetPadAxis(PadAxis.RightTrigger) - Input.GetPadAxis(PadAxis.LeftTrigger);
        if (zoom != 0f) Zoom(MathF.Pow(0.3f, zoom * dt));

        Apply();
    }

    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        EditorSession.CamYaw = Wrap(EditorSession.CamYaw + yawDegrees);
        EditorSession.CamPitch = Math.Clamp(EditorSession.CamPitch + pitchDegrees, MinPitch, MaxPitch);
    }

    /// <summary>Moves the point of interest over the ground, at a speed that grows with the distance.</summary>
    public void Pan(float right, float forward, float dt)
    {
        if (right == 0f && forward == 0f) return;
        float yaw = EditorSession.CamYaw * Mathf.Deg2Rad;
        var fwd = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var rgt = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        float speed = EditorSession.CamDistance * PanPerSecond;
        EditorSession.CamFocus += (rgt * right + fwd * forward) * speed * dt;
    }

    void PanPixels(Vector2 d)
    {
        float perPixel = EditorSession.CamDistance * 0.0016f * (720f / Math.Max(1, Screen.height));
        var t = transform;
        var right = Vector3.Transform(Vector3.UnitX, t.rotation);
        var up = Vector3.Transform(Vector3.UnitY, t.rotation);
        EditorSession.CamFocus -= (right * d.X + up * d.Y) * perPixel;
    }

    public void Zoom(float factor)
    {
        if (!float.IsFinite(factor) || factor <= 0f) return;
        EditorSession.CamDistance = Math.Clamp(EditorSession.CamDistance * factor, MinDistance, MaxDistance);
    }

    /// <summary>Looks at <paramref name="point"/> from far enough to see <paramref name="size"/> metres.</summary>
    public void Frame(Vector3 point, float size)
    {
        EditorSession.CamFocus = point;
        EditorSession.CamDistance = Math.Clamp(size * 1.6f + 12f, MinDistance, MaxDistance);
        Apply();
    }

    public void Apply()
    {
        var rot = VecUtil.Euler(EditorSession.CamPitch, EditorSession.CamYaw, 0f);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        transform.rotation = rot;
        transform.position = EditorSession.CamFocus - fwd * EditorSession.CamDistance;
    }

    static float Wrap(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>The window pixel (origin bottom left) a world point is drawn at; null behind the camera.</summary>
    public Vector2? Project(Vector3 world)
    {
        var rot = transform.rotation;
        var d = world - transform.position;
        float z = Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rot));
        if (z <= 0.01f) return null;
        float fov = _cam != null ? _cam.fieldOfView : 60f;
        float tanY = MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        float x = Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rot)) / z / (tanY * aspect);
        float y = Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rot)) / z / tanY;
        return new Vector2((x + 1f) * 0.5f * Screen.width, (y + 1f) * 0.5f * Screen.height);
    }

    /// <summary>The ray through a window pixel (origin bottom left), as the renderer projects the view.</summary>
    public (Vector3 origin, Vector3 dir) Ray(Vector2 pixel)
    {
        var t = transform;
        var rot = t.rotation;
        float fov = _cam != null ? _cam.fieldOfView : 60f;
        float tanY = MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        float aspect = Screen.height > 0 ? Screen.width / (float)Screen.height : 16f / 9f;
        float x = (pixel.X / Math.Max(1, Screen.width) * 2f - 1f) * tanY * aspect;
        float y = (pixel.Y / Math.Max(1, Screen.height) * 2f - 1f) * tanY;
        var dir = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rot) + Vector3.Transform(Vector3.UnitX, rot) * x + Vector3.Transform(Vector3.UnitY, rot) * y);
        return (t.position, dir);
    }
}
