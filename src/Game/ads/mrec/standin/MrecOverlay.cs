/*
 * Keeps one house-ad rectangle on its own canvas in step with the simulated network. Create makes
 * the canvas, hands over the network and sprites and calls Build, which lays out the hidden
 * rectangle once. From then on Update polls the network's Visible view, copies a changed creative
 * into the art and texts, and switches the rectangle on or off. Presses go the other way, to the
 * Clicked event of the view Update last saw.
 */
using System.Numerics;
using Game.Ads.Standin;
using Platform.Core;
using Platform.Rendering;
using Platform.Text;
using Platform.Ui;

namespace Game.Ads.Mrec.Standin;

/// <summary>
/// Draws the simulated network's visible banner view: a 300 × 250 house-ad rectangle centred at the bottom of the
/// screen, with art, headline, body, a call to action and an "Ad" tag. Full-screen ads cover it.
/// </summary>
public sealed class MrecOverlay : Component
{
    /// <summary>Above the screens, below the full-screen house ads.</summary>
    public const int CanvasOrder = AdOverlay.CanvasOrder - 100;

    static readonly Color Ink = new(0.23f, 0.14f, 0.08f, 1f);
    static readonly Color Cream = new(1f, 0.957f, 0.863f, 1f);
    static readonly Color Gold = new(1f, 0.824f, 0.247f, 1f);
    static readonly Color Green = new(0.24f, 0.72f, 0.36f, 1f);

    SimulatedMrecNetwork _network = null!;
    SpriteLibrary _sprites = null!;
    GameObject _rect = null!;
    Image _art = null!;
    UiText _headline = null!, _body = null!, _cta = null!;
    SimulatedMrecView? _view;
    /// <summary>
    /// Kept beside the view because one view object is loaded repeatedly: a new ad can change the
    /// creative while the reference stays the same.
    /// </summary>
    int? _creative;

    public bool Shown => _rect.ActiveSelf;
    public string Headline => _headline.Value;
    public RectTransform Rect => _rect.GetComponent<RectTransform>()!;

    public static MrecOverlay Create(World world, SimulatedMrecNetwork network, SpriteLibrary? sprites = null)
    {
        UiSystem.Of(world);
        var canvas = UiFactory.Canvas(world, "MREC Overlay", CanvasOrder);
        world.DontDestroyOnLoad(canvas.GameObject);
        var overlay = canvas.GameObject.AddComponent<MrecOverlay>();
        // AddComponent takes no arguments, so these fields are filled straight afterwards; Build
        // and the first Update depend on them.
        overlay._network = network;
        overlay._sprites = sprites ?? world.GetService<SpriteLibrary>() ?? new SpriteLibrary(world.Log);
        overlay.Build(canvas.Transform);
        return overlay;
    }

    void Build(Transform root)
    {
        const float w = MrecAdController.Width, h = MrecAdController.Height;
        _rect = World.CreateObject("MREC", root);
        var rt = _rect.AddComponent<RectTransform>();
        // Anchor and pivot both sit at the bottom centre, so the rectangle spans 150 units to each
        // side of the middle and 250 upwards.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        var bg = _rect.AddComponent<Image>();
        bg.Color = Cream;
        bg.Sprite = UiFactory.Panel(w, h, 16, 4);
        // The lambda reads _view at the time of the press, so one button serves whichever view is
        // current, and a press with no view does nothing.
        _rect.AddComponent<Button>().OnClick.AddListener(() => _view?.RaiseClicked());
        _art = UiFactory.Image(rt.Transform, "Art", 14, 14, 120, 120, Color.White);
        _art.PreserveAspect = true;
        _art.RaycastTarget = false;
        _headline = UiFactory.Text(rt.Transform, "Headline", 144, 22, 146, 60, "", 24, Ink);
        _headline.Bold = true;
        _headline.Wrap = true;
        _headline.AutoFit = true;
        _body = UiFactory.Text(rt.Transform, "Body", 16, 142, 268, 50, "", 17, Ink, TextAlign.Center);
        _body.Wrap = true;
        _body.AutoFit = true;
        var cta = UiFactory.Button(rt.Transform, "Call To Action", 60, 196, 180, 44, "", Green, 22);
        cta.OnClick.AddListener(() => _view?.RaiseClicked());
        _cta = cta.GetComponentInChildren<UiText>()!;
        var tag = UiFactory.Image(rt.Transform, "Ad Tag", 248, 6, 44, 26, Gold, UiFactory.Panel(44, 26, 8, 2));
        tag.RaycastTarget = false;
        UiFactory.Text(tag.Transform, "Label", "Ad", 16, Ink).Bold = true;
        _rect.SetActive(false);
    }

    protected override void Update()
    {
        var view = _network.Visible;
        if (!ReferenceEquals(view, _view) || view?.Creative != _creative)
        {
            _view = view;
            _creative = view?.Creative;
            if (view?.Creative is { } c)
            {
                // With two creatives, index 0 gives the owl and 1 the chest. The remainder keeps a
                // non-negative index inside the array, which must not be empty.
                var creative = AdOverlay.InterstitialCreatives[c % AdOverlay.InterstitialCreatives.Length];
                _art.Sprite = _sprites.Get(creative.Art);
                _headline.Value = creative.Headline;
                _body.Value = creative.Body;
                _cta.Value = creative.Action;
            }
        }
        // Only the rectangle is switched off. This component sits on the canvas object, so Update
        // keeps running and can show the rectangle again.
        _rect.SetActive(view != null);
    }
}
