/*
 * Small scene components that react to the frame loop and to being enabled or disabled: hiding
 * skeleton slots, playing frame animations, tap particles, a value meter, canvas fitting, key
 * dragging and a looping shine. Most stand alone; the pairs that cooperate are the slot collector,
 * which calls the slot components it was given, and the drag handler, which drives whatever
 * implements the draggable interface. Scene references may be absent, and the components then skip
 * the work that needs them. Anything begun on enabling, such as the shine's routine, is tied to
 * the matching disable.
 */
using System.Numerics;
using Platform.Core;
using Platform.Effects;
using Platform.Physics;
using Platform.Rendering;
using Platform.Skeletons;
using Platform.Ui;

namespace Game.Core;

#pragma warning disable IDE1006
/// <summary>One skeleton slot that can be shown inside the skeleton or hidden (when the part is a separate sprite).</summary>
public sealed class SpineSlotAction : Component
{
    public SkeletonAnimation? skeletonAnimation;
    public string slotName = "";
    public Slot? selectedSlot;

    protected override void Awake() => Init();

    /// <summary>
    /// Looks for the skeleton in the parents only when none was assigned, but looks the slot up
    /// again on each call. A missing skeleton ends in the same warning as a wrong slot name.
    /// </summary>
    public void Init()
    {
        skeletonAnimation ??= GetComponentInParent<SkeletonAnimation>();
        selectedSlot = skeletonAnimation?.FindSlot(slotName);
        if (selectedSlot == null) World.Log.Warning("Slot not found: " + slotName);
    }

    public void DisableSelectedSlot()
    {
        // Retries the lookup, which covers a call made before Awake or before the slot could be
        // found. If it fails again, the call changes nothing beyond another logged warning.
        if (selectedSlot == null) Init();
        if (selectedSlot == null) return;
        selectedSlot.ClearAttachment();
        // Applies the slot change to the skeleton at once instead of leaving it for a later
        // update.
        skeletonAnimation?.ApplyNow();
    }

    public void EnableSelectedSlot()
    {
        if (selectedSlot == null) Init();
        if (selectedSlot == null) return;
        selectedSlot.RestoreSetupAttachment();
        skeletonAnimation?.ApplyNow();
    }
}

/// <summary>Collects slots to hide and to keep shown, then applies them together.</summary>
public sealed class HideSlotSpine : Component
{
    /// <summary>
    /// Set in Start rather than Awake, so it is still null while other components run their Awake.
    /// </summary>
    public static HideSlotSpine? instance { get; private set; }
    public SpineSlotAction[] hideSlots = Array.Empty<SpineSlotAction>();
    public SpineSlotAction[] showSlots = Array.Empty<SpineSlotAction>();
    public readonly List<SpineSlotAction> currentHideSlots = new();
    public readonly List<SpineSlotAction> currentShowSlots = new();

    protected override void Start() => instance = this;

    /// <summary>
    /// An id is an index into hideSlots; one outside the array is ignored. The same slot may be
    /// added twice, which only repeats the hiding.
    /// </summary>
    public void AddHideSlot(int id) { if (id >= 0 && id < hideSlots.Length) currentHideSlots.Add(hideSlots[id]); }
    public void AddShowSlot(int id) { if (id >= 0 && id < showSlots.Length) currentShowSlots.Add(showSlots[id]); }

    /// <summary>
    /// Only hides: the collected hide slots, then each entry of showSlots that was not collected
    /// for showing. With showSlots A, B, C and only B collected, A and C are hidden and B is left
    /// as it is. The collected lists are kept, so later calls build on them.
    /// </summary>
    public void ShowHide()
    {
        foreach (var s in currentHideSlots) s.DisableSelectedSlot();
        foreach (var s in showSlots) if (!currentShowSlots.Contains(s)) s.DisableSelectedSlot();
    }
}

/// <summary>Plays a frame animator state whenever its object is enabled, and optionally hides it 2 s later.</summary>
public sealed class PlayAni : Component
{
    public FrameAnimator? _ani;
    public string _clipNameDefault = "";
    public bool _hide;
    const string HideCall = "Hide";

    protected override void Awake() => _ani ??= GetComponent<FrameAnimator>();

    protected override void OnEnable()
    {
        if (_hide) Invoke(HideCall, Hide, 2f);
        if (_ani != null && !string.IsNullOrEmpty(_clipNameDefault)) _ani.Play(_clipNameDefault);
    }

    public void PlayAniA(string clipName) { if (_ani != null && !string.IsNullOrEmpty(clipName)) _ani.Play(clipName); }
    /// <summary>
    /// Deactivates the whole object, so activating it again runs OnEnable and replays the default
    /// clip.
    /// </summary>
    public void Hide() => GameObject.SetActive(false);
}

/// <summary>A tap particle where the primary pointer goes down (it does not check the interface).</summary>
public sealed class VFXManager : Component
{
    public ParticleSystem? parClick;
    public Camera? _cam;
    public Vector3 _position;

    protected override void Update()
    {
        var input = World.GetSystem<Platform.Input.InputState>();
        if (input == null || !input.PointerDown || parClick == null) return;
        var cam = _cam ?? Camera.Main(World);
        if (cam == null) return;
        var p = cam.ScreenToWorld(input.PointerPosition);
        // The screen point converts to a 2D world point, so the particle is placed on the z = 0
        // plane.
        _position = new Vector3(p, 0f);
        parClick.Transform.Position = _position;
        parClick.Play();
    }
}

/// <summary>A value meter on a small world-space canvas.</summary>
public class Satisfaction : Component
{
    public Slider? slider;
    public UiText? progressText;
    public int maxValue = 100, currentValue, startValue;
    /// <summary>
    /// Setting this changes the number only; the slider and text follow when UpdateValue is called.
    /// </summary>
    public int CurrentValue { get => currentValue; set => currentValue = value; }

    protected override void Start()
    {
        currentValue = startValue;
        if (slider != null) slider.MaxValue = maxValue;
        UpdateValue();
    }

    public void UpdateValue()
    {
        if (slider != null) slider.Value = currentValue;
        SetTxt();
    }

    /// <summary>
    /// Formats the text for UpdateValue; subclasses override it to change the wording while the
    /// slider logic stays shared. A value of 40 reads "40km/h".
    /// </summary>
    public virtual void SetTxt() { if (progressText != null) progressText.Value = currentValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + "km/h"; }
}

/// <summary>
/// Shows progress against the maximum instead of a speed: 40 of 100 reads "40/100".
/// </summary>
public sealed class G28_Satisfaction : Satisfaction
{
    public override void SetTxt()
    {
        if (progressText != null) progressText.Value = currentValue.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + maxValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Matches height on screens at least as wide as 9:16 and width on narrower ones.</summary>
public sealed class CanvasScalerFitter : Component
{
    protected override void Start()
    {
        var canvas = GetComponent<Canvas>();
        var screen = World.GetService<Platform.Core.Screen>() ?? new Platform.Core.Screen();
        // 0.5625 is 9/16. A 1080x1920 screen gives exactly that and matches height (1); 1080x2400
        // gives 0.45 and matches width (0). Decided once, in Start.
        if (canvas != null) canvas.MatchWidthOrHeight = screen.Aspect >= 0.5625f ? 1f : 0f;
    }
}

/// <summary>A special key as the precise drag handles it (the special-key levels implement it).</summary>
public interface IPreciseDraggable
{
    /// <summary>
    /// Read once, at the press; a change during a drag does not stop the drag.
    /// </summary>
    bool IsUsable { get; }
    void OnMouseDownObjActivate();
    void OnMouseUpObjActivate();
}

/// <summary>
/// Precise drag of special keys: a press picks the topmost key under the pointer among the colliders on the
/// draggable layers, drags it with smoothing, and lifting the finger (or moving over the interface) releases it.
/// </summary>
public sealed class DragAndDropoObjPrecisely : Component
{
    public int draggableLayer = LayerMask.All;
    public Vector3 offset;
    public bool isDragging;
    public Transform? draggedObject;
    public Camera? _came;
    /// <summary>
    /// The pressed key, held until release even when it was not usable; while it is set, another
    /// press is ignored.
    /// </summary>
    public IPreciseDraggable? activateObject;
    public readonly List<RaycastHit2D> hits = new();

    protected override void Update()
    {
        var input = World.GetSystem<Platform.Input.InputState>();
        if (input == null) return;
        var cam = _came ?? GameManager.instance?.mainCamera ?? Camera.Main(World);
        if (cam == null) return;
        var world = cam.ScreenToWorld(input.PointerPosition);

        if (Utils._IsPointerOverUIElement(World))
        {
            // Checked before the press and drag branches, so a held key is released in the first
            // frame the pointer is over the interface, and no key can be picked through it.
            if (activateObject != null) { activateObject.OnMouseUpObjActivate(); activateObject = null; isDragging = false; draggedObject = null; }
            return;
        }
        if (input.PointerDown && activateObject == null)
        {
            hits.Clear();
            Physics2D.Of(World).RaycastAll(world, draggableLayer, hits);
            Collider2D? best = null; int bestOrder = int.MinValue;
            foreach (var h in hits)
            {
                // A collider without a sprite counts as order 0. The comparison is strict, so
                // equal orders keep the earlier hit.
                int order = h.Collider.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;
                if (best == null || order > bestOrder) { best = h.Collider; bestOrder = order; }
            }
            // The key is sought on the topmost collider only, so a non-key collider drawn above a
            // key blocks it.
            var key = best?.GameObject.GetComponent<IPreciseDraggable>();
            if (key != null)
            {
                activateObject = key;
                // An unusable key gets neither the press call nor a drag, yet still receives the
                // release call.
                if (key.IsUsable)
                {
                    draggedObject = best!.Transform;
                    var p = draggedObject.Position;
                    // Remembers where the key was grabbed so it does not jump to the pointer.
                    // Pointer (3, 2) on a key at (1, 1) gives (2, 1); moving the pointer to (5, 2)
                    // makes the goal (3, 1).
                    offset = new Vector3(world.X - p.X, world.Y - p.Y, -p.Z);
                    isDragging = true;
                    key.OnMouseDownObjActivate();
                }
            }
        }
        else if (input.PointerUp && activateObject != null)
        {
            activateObject.OnMouseUpObjActivate();
            activateObject = null; isDragging = false; draggedObject = null;
        }
        else if (input.PointerHeld && isDragging && draggedObject != null)
        {
            var goal = new Vector2(world.X - offset.X, world.Y - offset.Y);
            var p = draggedObject.Position;
            // Covers a fraction of the remaining distance, computed from the frame time, so the
            // key trails the pointer. The position written next has z = 0.
            var next = Vector2.Lerp(new Vector2(p.X, p.Y), goal, CameraClamp.Dampening(10f, Clock.DeltaTime));
            draggedObject.Position = new Vector3(next, 0f);
        }
    }
}

/// <summary>A shine that sweeps across an interface element, then pauses, forever.</summary>
public sealed class MainMirrorEfx : Component
{
    public RectTransform? _rect;
    public float _posFrom = -70f, _posTo = 70f, _timeDelay = 5f;
    RoutineHandle _sequence;

    protected override void OnEnable()
    {
        // A zero or negative pause is replaced by 2 seconds, and the field keeps that value.
        if (_timeDelay <= 0) _timeDelay = 2f;
        _rect ??= GetComponent<RectTransform>();
        if (_rect == null) return;
        Motion.Of(World).Kill(_rect, false);
        _sequence = StartRoutine(Sweep(_rect));
    }

    /// <summary>
    /// One cycle jumps to the start, sweeps for 1 second, then pauses: 6 seconds with the default
    /// delay. It ends only when OnDisable stops it.
    /// </summary>
    System.Collections.IEnumerator Sweep(RectTransform rect)
    {
        var tweens = Platform.Tweens.TweenSystem.Of(World);
        while (true)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { X = _posFrom };
            // The rect is set as the tween's target so that OnDisable can kill the tween by that
            // rect.
            Platform.Tweens.TweenHandleExtensions.SetEase(
                Platform.Tweens.TweenHandleExtensions.SetTarget(
                    tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, _posTo, 1f), rect),
                Platform.Tweens.Ease.Linear);
            yield return Yielder.Get(1f);
            yield return Yielder.NewWaitForSeconds(_timeDelay);
        }
    }

    protected override void OnDisable()
    {
        // Stopping the routine prevents further sweeps; the tween already running is separate and
        // is killed below.
        if (_sequence.IsValid) StopRoutine(_sequence);
        if (_rect != null) Platform.Tweens.TweenSystem.Of(World).Kill(_rect, false);
    }
}

/// <summary>
/// Keeps a separated skeleton part drawn with its own materials. This engine's skeleton parts have no materials
/// of their own, so the component only records the two sets and restores the cached set when disabled.
/// </summary>
public sealed class PartsRendererCustomMaterials : Component
{
    public string[] cachedMaterials = Array.Empty<string>();
    public string[] customMaterials = Array.Empty<string>();
    public string[] ActiveMaterials { get; private set; } = Array.Empty<string>();
    protected override void OnEnable() => ActiveMaterials = customMaterials;
    /// <summary>
    /// With no cached set, the custom one stays active.
    /// </summary>
    protected override void OnDisable() { if (cachedMaterials.Length > 0) ActiveMaterials = cachedMaterials; }
}
#pragma warning restore IDE1006
