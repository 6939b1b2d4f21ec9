/*
 * Drives an orthographic camera over a level, and separately scrolls a row of background tiles.
 * CameraController finds the camera in Start and hands it to the two smoothing components with the
 * bounds, aspect ratio and zoom limits. Its LateUpdate then runs their steps, pan before zoom, so
 * a pan is clamped with the orthographic size left by the previous zoom step. Both steps ease by
 * the share that CameraClamp.Dampening returns, and positions are held in bounds through
 * CameraClamp.Safe. BackgroundScroller shares nothing with the camera and runs from its own
 * Update.
 */
using System.Numerics;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>Limits of the camera centre for given bounds and view; never throws, whatever the bounds.</summary>
public static class CameraClamp
{
    /// <summary>Frame-rate independent share of a remaining distance covered this frame.</summary>
    public static float Dampening(float speed, float deltaTime) => Math.Clamp(1f - MathF.Exp(-speed * deltaTime), 0f, 1f);

    /// <summary>
    /// Clamps <paramref name="v"/> into [min, max]. When the limits come out inverted (bounds smaller than the
    /// view) the value is the middle of the two, so the view stays centred on the bounds.
    /// </summary>
    public static float Safe(float v, float min, float max)
    {
        // A NaN limit fails the comparison below and would turn the result into NaN, so the value
        // passes through unclamped.
        if (float.IsNaN(min) || float.IsNaN(max)) return v;
        return min <= max ? Math.Clamp(v, min, max) : (min + max) * 0.5f;
    }
}

/// <summary>Pannable, zoomable camera for levels larger than the screen.</summary>
public sealed class CameraController : Component
{
    public static CameraController? Instance { get; private set; }
    public Camera? _cam;
    public bool _isZoom;
    public float minZoom = 2f, maxZoom = 10f;
    public Vector2 minBounds, maxBounds;
    public float vertExtent, horzExtent, minX, maxX, minY, maxY, screenRatio;
    public bool _canInteract = true;
    public CameraMoveSmooth? _cameraMoveSmooth;
    public CameraZoomSmooth? _cameraZoomSmooth;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // A camera assigned beforehand wins, then the game manager's, then the world's main one.
        _cam ??= GameManager.instance?.mainCamera ?? Camera.Main(World);
        if (_cam == null) return;
        // The limits are put in order first because Math.Clamp throws when the minimum exceeds the
        // maximum.
        float lo = Math.Min(minZoom, maxZoom), hi = Math.Max(minZoom, maxZoom);
        _cam.OrthographicSize = Math.Clamp(_cam.OrthographicSize, lo, hi);
        var screen = World.GetService<Platform.Core.Screen>() ?? new Platform.Core.Screen();
        screenRatio = screen.Aspect;
        // The bounds are copied here, so later changes to this component's minBounds or maxBounds
        // do not reach the pan component unless Init is called again.
        _cameraMoveSmooth?.Init(_cam, screenRatio, minBounds, maxBounds);
        if (_cameraZoomSmooth != null) { _cameraZoomSmooth.Init(_cam); _cameraZoomSmooth.SetZoomMinMax(minZoom, maxZoom); }
    }

    protected override void LateUpdate()
    {
        if (!_canInteract) return;
        _cameraMoveSmooth?.MoveStep();
        _cameraZoomSmooth?.ZoomStep();
    }

    /// <summary>
    /// Turning interaction off pauses pan and zoom together; an unfinished pan stays in
    /// remainingDelta and glides on when it is turned back on.
    /// </summary>
    public void SetInteract(bool values) => _canInteract = values;

    /// <summary>
    /// The end point is clamped once, with the orthographic size at the time of the call; a zoom
    /// during the motion does not adjust it.
    /// </summary>
    public void MoveCameraToTarget(Vector3 target, float duration)
    {
        if (_cam == null) return;
        Motion.Of(World).Move(_cam.Transform, _cam.Transform.Position, CalculateClampedTargetPosition(target), duration, MotionEase.OutQuad);
    }

    /// <summary>The target clamped into the area the view may show; y is only forced to 0 when x was not.</summary>
    public Vector3 CalculateClampedTargetPosition(Vector3 target)
    {
        float size = _cam?.OrthographicSize ?? 5f;
        // Taking 1.5 off the half-height lets the view pass the bounds by 1.5 units: with size 5
        // and maxBounds.Y 10, the centre may reach 6.5 and the top edge 11.5.
        vertExtent = size - 1.5f;
        horzExtent = size * screenRatio;
        minX = minBounds.X + horzExtent; maxX = maxBounds.X - horzExtent;
        minY = minBounds.Y + vertExtent; maxY = maxBounds.Y - vertExtent;
        float x, y;
        // True when maxX would be negative. The forced 0 matches the middle of the bounds only if
        // they are centred on the origin.
        bool xZero = maxBounds.X < horzExtent;
        x = xZero ? 0f : CameraClamp.Safe(target.X, minX, maxX);
        y = !xZero && maxBounds.Y < vertExtent ? 0f : CameraClamp.Safe(target.Y, minY, maxY);
        return new Vector3(x, y, _cam?.Transform.Position.Z ?? -10f);
    }
}

/// <summary>Drags the camera by the fingers' world delta with smoothing, clamped to bounds.</summary>
public sealed class CameraMoveSmooth : Component
{
    public Camera? Camera;
    public bool IgnoreGuiFingers = true;
    public int RequiredFingerCount;
    public float Distance = 1f, Sensitivity = 1f, Dampening = 10f;
    /// <summary>
    /// Drag distance not yet applied to the camera, carried over from frame to frame.
    /// </summary>
    public Vector3 remainingDelta;
    public Vector2 minBounds, maxBounds;
    public float vertExtent, horzExtent, minX, maxX, minY, maxY, screenRatio;
    public Vector3 clampedPos;

    public void Init(Camera camera, float ratio, Vector2 min, Vector2 max)
    {
        Camera = camera; screenRatio = ratio; minBounds = min; maxBounds = max;
    }

    /// <summary>World drag delta of the fingers this frame (fingers that started over the interface ignored when asked).</summary>
    Vector2 FingerWorldDelta()
    {
        var input = World.GetSystem<InputState>();
        if (input == null || Camera == null) return Vector2.Zero;
        Vector2 sum = Vector2.Zero; int n = 0;
        foreach (var f in input.Fingers)
        {
            if (!f.Held || (IgnoreGuiFingers && f.StartedOverUi)) continue;
            // Both screen points are converted with the camera as it stands now, so only finger
            // movement counts, not the camera's own.
            sum += Camera.ScreenToWorld(f.ScreenPosition) - Camera.ScreenToWorld(f.LastScreenPosition);
            n++;
        }
        // A RequiredFingerCount of 0 accepts any number of fingers; otherwise the count must match
        // exactly.
        if (n == 0 || (RequiredFingerCount > 0 && n != RequiredFingerCount)) return Vector2.Zero;
        // The mean keeps two fingers moving together from panning twice as fast as one.
        return sum / n;
    }

    public void MoveStep()
    {
        if (Camera == null) return;
        var t = Camera.Transform;
        var old = t.Position;
        var d = FingerWorldDelta() * Sensitivity;
        // Subtracting the drag moves the camera against the fingers, so the level follows them.
        // This position only serves to measure the step; the eased one replaces it below.
        t.Position = old - new Vector3(d, 0);
        remainingDelta += t.Position - old;
        // With Dampening 10 at 60 frames a second, about 15% of the remaining distance is applied
        // per frame.
        float f = CameraClamp.Dampening(Dampening, Clock.DeltaTime);
        var applied = remainingDelta * f;
        remainingDelta -= applied;
        t.Position = Clamp(old + applied);
    }

    public Vector3 Clamp(Vector3 p)
    {
        float size = Camera?.OrthographicSize ?? 5f;
        vertExtent = size - 1.5f; horzExtent = size * screenRatio;
        minX = minBounds.X + horzExtent; maxX = maxBounds.X - horzExtent;
        minY = minBounds.Y + vertExtent; maxY = maxBounds.Y - vertExtent;
        float x = maxBounds.X < horzExtent ? 0f : CameraClamp.Safe(p.X, minX, maxX);
        float y = maxBounds.Y < vertExtent ? 0f : CameraClamp.Safe(p.Y, minY, maxY);
        clampedPos = new Vector3(x, y, p.Z);
        return clampedPos;
    }
}

/// <summary>Pinch or wheel zoom of the orthographic size with smoothing.</summary>
public sealed class CameraZoomSmooth : Component
{
    public Camera? Camera;
    public bool IgnoreGuiFingers = true;
    public int RequiredFingerCount;
    public float WheelSensitivity = 0.1f;
    public float Zoom = 50f;
    public bool ZoomClamp;
    public float ZoomMin = 10f, ZoomMax = 60f, Dampening = 10f;
    public float currentZoom;

    public void Init(Camera camera) { Camera = camera; }
    /// <summary>
    /// Setting the target and the current value together makes the zoom jump without easing.
    /// </summary>
    public void SetZoom(float current) { Zoom = current; currentZoom = current; }
    /// <summary>
    /// Ordering the pair keeps Math.Clamp in ZoomStep from throwing; the limits take effect only
    /// while ZoomClamp is on.
    /// </summary>
    public void SetZoomMinMax(float zoomMin, float zoomMax) { ZoomMin = Math.Min(zoomMin, zoomMax); ZoomMax = Math.Max(zoomMin, zoomMax); }

    public void ZoomStep()
    {
        if (Camera == null) return;
        var input = World.GetSystem<InputState>();
        float ratio = 1f;
        // Scaling by a power makes equal turns cancel out: at sensitivity 0.1, a wheel value of 1
        // takes Zoom from 50 to 45, and -1 takes it back to 50.
        if (input != null && input.Wheel != 0) ratio = MathF.Pow(1f - WheelSensitivity, input.Wheel);
        Zoom *= ratio;
        if (ZoomClamp) Zoom = Math.Clamp(Zoom, ZoomMin, ZoomMax);
        currentZoom += (Zoom - currentZoom) * CameraClamp.Dampening(Dampening, Clock.DeltaTime);
        // Written on every step, so a size set elsewhere is overwritten while zooming runs.
        Camera.OrthographicSize = currentZoom;
    }
}

/// <summary>Endless scrolling background of equally wide tiles.</summary>
public sealed class BackgroundScroller : Component
{
    public static BackgroundScroller? instance { get; private set; }
    public float scrollSpeed = 2f;
    public float imageWidth;
    public Transform[] images = Array.Empty<Transform>();
    float _totalWidth;

    protected override void Start()
    {
        instance = this;
        for (int i = 0; i < images.Length; i++)
        {
            var p = images[i].LocalPosition;
            images[i].LocalPosition = new Vector3(imageWidth * i, p.Y, p.Z);
        }
        _totalWidth = imageWidth * images.Length;
    }

    protected override void Update()
    {
        float dx = scrollSpeed * Clock.DeltaTime;
        foreach (var t in images)
        {
            var p = t.LocalPosition;
            p.X -= dx;
            // Adding the full row width, not setting a fixed position, keeps the overshoot and so
            // the spacing: with three tiles 10 wide, -10.2 becomes 19.8. Only the left side wraps,
            // which suits a positive scrollSpeed.
            if (p.X < -imageWidth) p.X += _totalWidth;
            t.LocalPosition = p;
        }
    }

    /// <summary>
    /// The argument is added to the present speed, so 2 followed by a call with 1 gives 3.
    /// </summary>
    public void ChangeSpeed(float speed) => scrollSpeed += speed;
}
#pragma warning restore IDE1006
