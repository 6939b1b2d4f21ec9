using System.Numerics;
using Game.Core;
using Platform.Core;
using Platform.Rendering;
using Platform.Tweens;
using Platform.Ui;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>
/// The key bar: three key icons kept off screen. A key attempt on a correct step may award this play's key: the
/// bar slides in, a key grows at the spot of the step, flies to the screen centre and on into its slot, is counted
/// when it lands, and the bar slides out a second later. Level number 1 gives no keys; level number 2 gives one
/// every third of its steps; later levels give one at a step chosen at random, once per level start. Keys are
/// counted for this run only; the chest room spends them.
/// </summary>
public sealed class UiCollectKeys : Component, IKeyCollector
{
    public static UiCollectKeys? instance { get; private set; }
    public int _collectedKeys;
    public int _totalKeys = 3;
    public int _totalSelects;
    public GameObject[] keys = Array.Empty<GameObject>();
    public GameObject? keyCollected;
    public float _posFrom = -200f;
    public float _posTo = 186f;
    public RectTransform? _rect;
    public int step;
    public int currStep;
    public LevelBase? _current;
    public Vector2 originScale = Vector2.One;
    public GameObject? _originParentKey;

    public const float SlideIn = 0.15f, Grow = 0.8f, Flight = 3.2f, HideDelay = 1f;

    // The flight in progress: time since the bar arrived (negative while it slides in), start point, slot index.
    bool _flying;
    float _t;
    Vector2 _from;
    int _slot;

    /// <summary>Keys awarded so far whose flight has not landed yet.</summary>
    public bool Flying => _flying;

    protected override void Awake()
    {
        instance = this;
        ScreenHooks.KeyCollector = this;
        _rect ??= GetComponent<RectTransform>();
        ResetCollectKey();
        originScale = Vector2.One;
    }

    protected override void OnEnable()
    {
        CancelInvoke(nameof(HideKey));
        keyCollected?.SetActive(false);
        _flying = false;
        if (_rect != null) TweenSystem.Of(World).Kill(_rect);
        HideKey();
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(HideKey));
        if (_rect != null) TweenSystem.Of(World).Kill(_rect);
        // A key in flight still counts.
        if (_flying) Land();
        keyCollected?.SetActive(false);
    }

    public void ResetCollectKey()
    {
        _collectedKeys = 0;
        if (_rect != null) ScreenKit.MoveAnchored(_rect, new Vector2(_posFrom, _rect.AnchoredPosition.Y), 0.1f);
        UpdateKeysUI();
    }

    public void ResetCollectKey(int totalSelect)
    {
        _totalSelects = totalSelect;
        step = totalSelect / 3 - 1;
        currStep = 0;
    }

    public bool CheckCollectEnough() => _collectedKeys >= _totalKeys;

    public void CollectKey(Vector2 pos)
    {
        _current = LevelManager._currentObjLevel;
        int level = GameManager._currentLevel;
        if (level <= 1) return;
        if (level == 2)
        {
            if (CheckCollectEnough() || _totalSelects < 3) return;
            if (currStep < step) { currStep++; return; }
            currStep = 0;
            Award(pos);
            return;
        }
        if (CheckCollectEnough()) return;
        if (_current == null) return;
        if (currStep < _current._indexCollkey) { currStep++; return; }
        if (!_current._canCollkey) return;
        _current._canCollkey = false;
        Award(pos);
    }

    /// <summary>Keys counted, plus the one in flight.</summary>
    public int KeysIncludingFlight => _collectedKeys + (_flying ? 1 : 0);

    void Award(Vector2 worldPos)
    {
        // A flight still in progress lands at once and is counted.
        if (_flying) Land();
        if (_rect != null) TweenSystem.Of(World).Kill(_rect, complete: true);
        CancelInvoke(nameof(HideKey));
        _slot = Math.Min(_collectedKeys, Math.Max(0, keys.Length - 1));
        _from = ToCanvas(worldPos);
        _flying = true;
        _t = -SlideIn;
        if (_rect != null) ScreenKit.MoveAnchored(_rect, new Vector2(_posTo, _rect.AnchoredPosition.Y), SlideIn);
        if (keyCollected != null) { keyCollected.SetActive(false); ScreenKit.SetScale(keyCollected.Transform, 0); }
    }

    Vector2 ToCanvas(Vector2 world)
    {
        var cam = Camera.Main(World);
        var screen = World.GetService<Platform.Core.Screen>() ?? new Platform.Core.Screen();
        var sp = cam != null ? cam.WorldToScreen(world) : new Vector2(screen.Width / 2f, screen.Height / 2f);
        var canvas = _rect?.Canvas;
        if (canvas == null) return new Vector2(sp.X - screen.Width / 2f, screen.Height / 2f - sp.Y);
        var c = canvas.ScreenToCanvas(sp);
        return c - canvas.Size / 2;
    }

    protected override void Update()
    {
        if (!_flying) return;
        _t += Clock.DeltaTime;
        if (_t >= Flight) { Land(); return; }
        if (_t < 0 || keyCollected == null) return;
        var rt = ScreenKit.Rect(keyCollected);
        keyCollected.SetActive(true);
        Vector2 slot = keys.Length > 0 ? ScreenKit.CanvasCentre(ScreenKit.Rect(keys[_slot])) : Vector2.Zero;
        float s; Vector2 p;
        if (_t < Grow) { s = Easing.Evaluate(Ease.OutBack, _t / Grow); p = _from; }
        else if (_t < 2 * Grow) { s = 1 + (_t - Grow) / Grow; p = _from; }
        else if (_t < 3 * Grow) { s = 2; p = Vector2.Lerp(_from, Vector2.Zero, Easing.Evaluate(Ease.OutQuart, (_t - 2 * Grow) / Grow)); }
        else { float k = (_t - 3 * Grow) / Grow; s = 2 - k; p = Vector2.Lerp(Vector2.Zero, slot, k); }
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = p;
        keyCollected.Transform.LocalScale = new Vector3(s * originScale.X, s * originScale.Y, 1);
    }

    void Land()
    {
        _flying = false;
        _collectedKeys++;
        UpdateKeysUI();
        keyCollected?.SetActive(false);
        Invoke(nameof(HideKey), HideKey, HideDelay);
    }

    public void HideKey()
    {
        if (_rect != null) ScreenKit.MoveAnchored(_rect, new Vector2(_posFrom, _rect.AnchoredPosition.Y), 0.5f);
        keyCollected?.SetActive(false);
    }

    public void UpdateKeysUI()
    {
        for (int i = 0; i < keys.Length; i++) keys[i].SetActive(i < _collectedKeys);
    }

    internal static void ResetStatics() => instance = null;

    /// <summary>The bar (anchored at the left edge below the top bar) and the flying key, under the in-game screen.</summary>
    public static UiCollectKeys Build(Transform panel)
    {
        var barGo = ScreenKit.Node(panel, "KeyBar", 0, 1, 340, 110, -200, -322);
        ScreenKit.AddPicture(barGo, "ui/key_bar", preserve: false);
        var c = new UiCollectKeys { _rect = ScreenKit.Rect(barGo), _originParentKey = panel.GameObject };
        var list = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            var holder = ScreenKit.Picture(barGo.Transform, $"Slot{i}", "ui/icon_key_slot_empty", 0.5f, 0.5f, 78, 78, (i - 1) * 92, 0);
            list[i] = ScreenKit.Picture(holder.Transform, "Key", "ui/icon_key_slot_filled", 0.5f, 0.5f, 78, 78).GameObject;
            list[i].SetActive(false);
        }
        c.keys = list;
        var fly = ScreenKit.Picture(panel, "KeyCollected", "ui/icon_key", 0.5f, 0.5f, 72, 72);
        fly.GameObject.SetActive(false);
        c.keyCollected = fly.GameObject;
        barGo.AddComponent(c);
        return c;
    }
}
#pragma warning restore IDE1006
