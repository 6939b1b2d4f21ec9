/*
 * Builds a demonstration scene in code and keeps it moving. Build makes sure the world has input
 * and interface systems, places the world sprites through ScreenToWorld, lays out the widgets
 * under a 540 x 960 frame, adds two audio sources and returns a ShowcaseDriver. The driver is
 * handed the objects it animates, while the widget listeners close over the audio sources, the
 * burst and the driver. After that, Start stores the resting positions and Update derives the
 * moving values from Clock.Time. The volume label is the exception: it changes through the
 * slider's listener.
 */
using System.Numerics;
using Platform.Audio;
using Platform.Core;
using Platform.Effects;
using Platform.Input;
using Platform.Rendering;
using Platform.Text;

namespace Platform.Ui.Showcase;

/// <summary>
/// The presentation showcase: a vector-art scene (background, a puppy, a chest, keys, a ghost drawn translucent,
/// a night sky seen through a round sprite mask), particles, a frame animation, every widget of the interface
/// toolkit and one sentence in each of the sixteen game languages.
/// </summary>
public static class PresentationShowcase
{
    /// <summary>The sentence in the game's sixteen languages, in the language screen's order.</summary>
    public static readonly (string Language, string Text)[] Sentences =
    {
        ("English", "Find the hidden key and open the treasure chest!"),
        ("Japanese", "隠された鍵を見つけて、宝箱を開けよう！"),
        ("Vietnamese", "Hãy tìm chiếc chìa khóa bị giấu và mở rương báu vật!"),
        ("Korean", "숨겨진 열쇠를 찾아 보물 상자를 열어 보세요!"),
        ("Polish", "Znajdź ukryty klucz i otwórz skrzynię ze skarbem!"),
        ("French", "Trouve la clé cachée et ouvre le coffre au trésor !"),
        ("German", "Finde den versteckten Schlüssel und öffne die Truhe!"),
        ("Italian", "Trova la chiave nascosta e apri il forziere!"),
        ("Portuguese", "Encontre a chave escondida e abra o baú do tesouro!"),
        ("Spanish", "¡Encuentra la llave escondida y abre el cofre!"),
        ("Turkish", "Gizli anahtarı bul ve hazine sandığını aç!"),
        ("Thai", "หากุญแจที่ซ่อนอยู่แล้วเปิดหีบสมบัติให้ได้!"),
        ("Russian", "Найди спрятанный ключ и открой сундук с сокровищами!"),
        ("Hindi", "छिपी हुई चाबी ढूँढो और ख़ज़ाने का बक्सा खोलो!"),
        ("Indonesian", "Temukan kunci tersembunyi dan buka peti harta karun!"),
        ("Chinese", "找到藏起来的钥匙，打开宝箱吧！"),
    };

    /// <summary>Builds the scene into <paramref name="world"/> (audio, input and rendering services are used if present).</summary>
    public static ShowcaseDriver Build(World world, SpriteLibrary? sprites = null)
    {
        sprites ??= new SpriteLibrary(world.Log);
        // Each colour read from the palette below is paired with a fallback colour passed to Get.
        var palette = Palette.Load(null, world.Log);
        // An InputState the world already has is kept. UiSystem.EarlyUpdate returns at once
        // without one, so the widgets would not respond to the pointer.
        if (world.GetSystem<InputState>() == null) world.AddSystem(new InputState());
        RenderSystem.Of(world).ClearColor = palette.Get("skyBottom", new Color(0.8f, 0.9f, 1f));
        // Called for its effect, not its result: it adds the UiSystem and registers it as the
        // IUiHitTest service if the world has none.
        UiSystem.Of(world);

        // Camera at 100 px per unit: world (0,0) is the screen centre.
        var camGo = world.CreateObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        // The size is half the visible height in units, so height / 200 gives 100 pixels per unit
        // at any height: 960 gives 4.8, or 9.6 units from top to bottom. Without a Screen service
        // 960 is assumed. ScreenToWorld divides by the same 100, so the two must change together.
        cam.OrthographicSize = (world.GetService<Screen>()?.Height ?? 960) / 200f;

        // Places one world sprite by its centre in layout pixels, not in world units. It uses the
        // sprites variable after the fallback above has filled it, so it must not be called
        // earlier.
        SpriteRenderer Sprite(string name, string art, Vector2 screen, float scale, string layer = "Default", int order = 0)
        {
            var go = world.CreateObject(name);
            go.Transform.LocalPosition = new Vector3(ScreenToWorld(screen), 0);
            go.Transform.LocalScale = new Vector3(scale, scale, 1);
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = sprites.Get(art);
            r.SortingLayerName = layer; r.SortingOrder = order;
            return r;
        }

        Sprite("Background", "demo/background", new Vector2(270, 480), 1f, "Background");
        var puppy = Sprite("Puppy", "demo/puppy", new Vector2(130, 250), 0.62f, "Character");
        var chest = Sprite("Chest", "demo/chest", new Vector2(300, 300), 0.55f, "Default", 1);
        // Orders within the Default layer run chest 1, key 2, flipped key 3, night sky 4 and
        // porthole frame 6; keep them distinct where the sprites overlap.
        var key = Sprite("Key", "demo/key", new Vector2(285, 205), 0.5f, "Default", 2);
        key.Transform.LocalRotation = 18f;
        var key2 = Sprite("Key Flipped", "demo/key", new Vector2(355, 345), 0.38f, "Default", 3);
        key2.FlipX = true;
        key2.Color = new Color(0.75f, 1f, 0.85f, 1f);
        var ghost = Sprite("Ghost", "demo/ghost", new Vector2(225, 150), 0.5f, "Character", 5);
        // A starting value only, as the driver's Update sets the ghost's alpha each frame.
        ghost.Alpha = 0.55f;

        // A night sky seen through a round window: the sky sprite shows only inside the mask.
        var maskGo = world.CreateObject("Porthole Mask");
        // Position and scale match those of the Porthole Frame below, so the rim sits on the edge
        // of the opening. Move or resize both together.
        maskGo.Transform.LocalPosition = new Vector3(ScreenToWorld(new Vector2(455, 255)), 0);
        maskGo.Transform.LocalScale = new Vector3(0.56f, 0.56f, 1);
        maskGo.AddComponent<SpriteMask>().Sprite = sprites.Get("demo/porthole");
        var sky = Sprite("Night Sky", "demo/night", new Vector2(470, 245), 0.55f, "Default", 4);
        // The driver moves this sprite and leaves the mask where it is, so the stars slide past a
        // fixed window.
        sky.MaskInteraction = MaskInteraction.VisibleInsideMask;
        Sprite("Porthole Frame", "demo/porthole-frame", new Vector2(455, 255), 0.56f, "Default", 6);

        // Sparkles around the chest (continuous) and a burst on the button.
        var sparkGo = world.CreateObject("Sparkles");
        sparkGo.Transform.LocalPosition = new Vector3(ScreenToWorld(new Vector2(300, 290)), 0);
        var sparks = sparkGo.AddComponent<ParticleSystem>();
        // A fixed seed makes the random sequence repeat from run to run.
        sparks.Seed(42);
        sparks.Sprite = ProceduralShapes.Star;
        // At 14 particles a second living 0.8 to 1.4 seconds, roughly 11 to 20 are alive at once.
        sparks.EmissionRate = 14; sparks.Lifetime = new Vector2(0.8f, 1.4f); sparks.Speed = new Vector2(0.3f, 0.8f);
        sparks.Size = new Vector2(0.12f, 0.24f); sparks.ShapeRadius = 0.5f; sparks.Direction = 90; sparks.Spread = 120;
        sparks.StartColor = palette.Get("gold", new Color(1, 0.8f, 0.2f)); sparks.EndColor = new Color(1, 1, 1, 0);
        sparks.SpinRange = 180; sparks.EndSizeFactor = 0.2f;
        var burstGo = world.CreateObject("Burst");
        burstGo.Transform.LocalPosition = new Vector3(ScreenToWorld(new Vector2(130, 230)), 0);
        var burst = burstGo.AddComponent<ParticleSystem>();
        burst.Seed(7);
        // With no start on awake, no looping and no continuous emission, nothing appears until the
        // Play button's listener calls Play, which releases the 40 particles listed at time 0.
        burst.PlayOnAwake = false; burst.Looping = false; burst.EmissionRate = 0; burst.Duration = 0.1f;
        burst.Bursts.Add(new ParticleBurst(0, 40));
        // Holds one whole burst of 40 but not two, which matters when the button is pressed again
        // before the first has faded.
        burst.MaxParticles = 64;
        burst.Lifetime = new Vector2(0.5f, 0.9f); burst.Speed = new Vector2(1.5f, 3f); burst.Size = new Vector2(0.1f, 0.2f);
        burst.Gravity = new Vector2(0, -4f);
        burst.StartColor = palette.Get("blush", new Color(1, 0.4f, 0.6f)); burst.EndColor = palette.Get("accent", new Color(0.2f, 0.5f, 1f)).WithAlpha(0);

        // A twinkling star driven by a frame animator.
        var twinkle = world.CreateObject("Twinkle").AddComponent<SpriteRenderer>();
        twinkle.Transform.LocalPosition = new Vector3(ScreenToWorld(new Vector2(40, 95)), 0);
        twinkle.Transform.LocalScale = new Vector3(0.35f, 0.35f, 1);
        twinkle.SortingLayerName = "Effects";
        twinkle.Sprite = ProceduralShapes.Star;
        twinkle.Color = palette.Get("gold", Color.White);
        var anim = twinkle.GameObject.AddComponent<FrameAnimator>();
        anim.AddState("twinkle", 0.8f, true, ProceduralShapes.Star, ProceduralShapes.SoftDot, ProceduralShapes.Star, ProceduralShapes.Ring);
        // Must equal the name given to AddState above.
        anim.DefaultState = "twinkle";

        // ---- the interface --------------------------------------------------------------------------------
        var canvas = UiFactory.Canvas(world, "Canvas");
        // The layout is 540 x 960, centred at the top of whatever shape the screen has.
        var frameRt = world.CreateObject("Frame", canvas.Transform).AddComponent<RectTransform>();
        // Anchor and pivot are both the top centre, so the frame hangs from the top edge and spare
        // width is split evenly: on a canvas 600 wide its left edge is at 300 - 270 = 30.
        frameRt.AnchorMin = frameRt.AnchorMax = new Vector2(0.5f, 1f); frameRt.Pivot = new Vector2(0.5f, 1f);
        frameRt.SizeDelta = new Vector2(540, 960); frameRt.AnchoredPosition = Vector2.Zero;
        var root = frameRt.Transform;
        var ink = palette.Get("text", new Color(0.23f, 0.14f, 0.08f));
        var titleBar = UiFactory.Image(root, "Title Bar", 10, 8, 520, 50, palette.Get("accent", Color.White), UiFactory.Panel(520, 50, 18));
        var title = UiFactory.Text(titleBar.Transform, "Title", "Presentation showcase", 28, Color.White);
        title.Bold = true; title.OutlineWidth = 2.5f; title.OutlineColor = palette.Get("accentDark", Color.Black);

        var panel = UiFactory.Image(root, "Widgets", 10, 360, 520, 132, palette.Get("panel", Color.White).WithAlpha(0.94f), UiFactory.Panel(520, 132, 16));
        // Gaps between the widgets count as interface too, so UiSystem.IsOverUi is true there and
        // world input can refuse the pointer.
        panel.RaycastTarget = true;
        var p = panel.Transform;
        var play = UiFactory.Button(p, "Play Button", 12, 12, 120, 48, "Play", palette.Get("good", Color.White));
        var toggle = UiFactory.Switch(p, "Music Toggle", 146, 16, 84, 40, palette.Get("good", Color.White), new Color(0.7f, 0.66f, 0.62f, 1));
        UiFactory.Text(p, "Music Label", 146, 56, 84, 20, "Music", 15, ink, TextAlign.Center);
        var slider = UiFactory.Slider(p, "Volume Slider", 250, 22, 170, 28, palette.Get("accent", Color.White));
        var volumeLabel = UiFactory.Text(p, "Volume Label", 250, 56, 170, 20, "Volume 50%", 15, ink, TextAlign.Center);
        var ring = UiFactory.Image(p, "Timer Ring", 440, 10, 66, 66, palette.Get("warn", Color.White), ProceduralShapes.Circle);
        // The driver sets FillAmount each frame, and the disc empties around its centre, starting
        // from the top.
        ring.Type = ImageType.Filled; ring.FillMethod = FillMethod.Radial360; ring.FillOrigin = FillOrigin.Top; ring.RaycastTarget = false;
        // Covers the middle of the disc in the panel's colour, leaving a band 11 wide (11 + 44 +
        // 11 = 66). The seconds text is created after it so that it is not hidden beneath.
        var ringHole = UiFactory.Image(ring.Transform, "Hole", 11, 11, 44, 44, palette.Get("panel", Color.White), ProceduralShapes.Circle);
        ringHole.RaycastTarget = false;
        var ringText = UiFactory.Text(ring.Transform, "Seconds", "60", 18, ink);
        ringText.Bold = true;
        var barBg = UiFactory.Image(p, "Progress", 12, 86, 200, 30, new Color(0.85f, 0.8f, 0.75f, 1), UiFactory.Panel(200, 30, 12, 3));
        // Same size as its background; progress is shown through FillAmount, not by resizing the
        // rectangle.
        var bar = UiFactory.Image(barBg.Transform, "Fill", 0, 0, 200, 30, palette.Get("gold", Color.White), UiFactory.Panel(200, 30, 12, 3));
        bar.Type = ImageType.Filled; bar.FillMethod = FillMethod.Horizontal; bar.RaycastTarget = false;
        var input = UiFactory.Input(p, "Name Input", 226, 82, 280, 40, "Type your name…", 18);

        var list = UiFactory.ScrollView(root, "Languages", 10, 500, 520, 452, palette.Get("panel", Color.White).WithAlpha(0.96f));
        // Set before the rows are laid out by the Layout call after the loop.
        list.Spacing = 2; list.Padding = 4;
        foreach (var (lang, sentence) in Sentences)
        {
            var row = world.CreateObject(lang).AddComponent<RectTransform>();
            // The anchors span the content's width, which is 520 less the viewport's margins of 6,
            // or 508. Taking off 8 leaves 500, enough for the name at 0 to 92 and the sentence at
            // 94 to 498.
            row.AnchorMin = new Vector2(0, 1); row.AnchorMax = new Vector2(1, 1); row.SizeDelta = new Vector2(-8, 25.5f);
            row.AnchoredPosition = new Vector2(0, 0);
            // Content is filled in by UiFactory.ScrollView, so it is not null here.
            row.Transform.SetParent(list.Content!.Transform, false);
            var label = UiFactory.Text(row.Transform, "Name", 0, 0, 92, 25.5f, lang, 13, palette.Get("accentDark", ink), TextAlign.Left);
            label.Bold = true; label.Wrap = false; label.AutoFit = true; label.MinFontSize = 9;
            var text = UiFactory.Text(row.Transform, "Sentence", 94, 0, 404, 25.5f, sentence, 17, ink, TextAlign.Left);
            // The language name from the table serves as object name, visible label and the text's
            // Language, so changing it there affects all three. Without wrapping, a long sentence
            // has to shrink to fit, down to size 10.
            text.Language = lang; text.Wrap = false; text.AutoFit = true; text.MinFontSize = 10;
        }
        // Runs once, after all the rows are in place.
        list.Layout();

        // ---- sound ----------------------------------------------------------------------------------------
        var audioGo = world.CreateObject("Audio");
        var music = audioGo.AddComponent<AudioSource>();
        // The volume of 0.5 is repeated in the slider's value and in the label's first text.
        // Change all three together, since nothing copies one to the others during the build.
        music.Clip = SoundSynth.MusicLoop(); music.Loop = true; music.Volume = 0.5f;
        // A second source, so that muting or turning down the music leaves the button sounds
        // alone.
        var sfx = audioGo.AddComponent<AudioSource>();
        var pop = SoundSynth.Pop(); var click = SoundSynth.Click(); var whoosh = SoundSynth.Whoosh();

        var driver = world.CreateObject("Showcase").AddComponent<ShowcaseDriver>();
        // These fields start as null, so they must be filled before the driver's Start reads Ghost
        // and Sky.
        driver.Ring = ring; driver.RingText = ringText; driver.Bar = bar; driver.Ghost = ghost; driver.Sky = sky;
        driver.VolumeLabel = volumeLabel; driver.Music = music; driver.Canvas = canvas;

        play.OnClick.AddListener(() => { sfx.PlayOneShot(pop); burst.Play(); });
        toggle.OnValueChanged.AddListener(on => { sfx.PlayOneShot(click); music.Mute = !on; });
        // The listener is already attached, so the silent setter is used to avoid a click sound
        // while the scene is being built.
        toggle.SetIsOnWithoutNotify(true);
        // Set before its listener is attached, so this assignment does not reach the music or the
        // label.
        slider.Value = 0.5f;
        slider.OnValueChanged.AddListener(v => { music.Volume = v; driver.SetVolumeLabel(v); });
        input.OnSubmit.AddListener(_ => sfx.PlayOneShot(whoosh));
        input.Text = "Mai";
        music.Play();
        return driver;
    }

    /// <summary>
    /// Turns layout pixels (y down, 540 x 960) into world units (y up, origin at the centre). The
    /// puppy's (130, 250) becomes ((130 - 270) / 100, (480 - 250) / 100) = (-1.4, 2.3).
    /// </summary>
    static Vector2 ScreenToWorld(Vector2 s) => new((s.X - 270f) / 100f, (480f - s.Y) / 100f);
}

/// <summary>Animates the showcase: the timer ring counts down, the bar fills, the ghost floats.</summary>
public sealed class ShowcaseDriver : Component
{
    /// <summary>
    /// Ready-made strings for 0 to 100, so the countdown does not build a new string each frame;
    /// the index must stay in that range.
    /// </summary>
    static readonly string[] s_numbers = Enumerable.Range(0, 101).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] s_volume = Enumerable.Range(0, 101).Select(i => $"Volume {i}%").ToArray();

    internal Image Ring = null!, Bar = null!;
    internal UiText RingText = null!, VolumeLabel = null!;
    internal SpriteRenderer Ghost = null!, Sky = null!;
    internal AudioSource Music = null!;
    internal Canvas Canvas = null!;
    Vector3 _ghostHome, _skyHome;

    protected internal override void Start()
    {
        // Update adds its offsets to these stored positions, so the movement does not pile up from
        // frame to frame.
        _ghostHome = Ghost.Transform.LocalPosition;
        _skyHome = Sky.Transform.LocalPosition;
    }

    /// <summary>
    /// Rounds to a whole percentage, so 0.456 shows "Volume 46%". The clamp keeps the table index
    /// valid for values outside 0 to 1.
    /// </summary>
    internal void SetVolumeLabel(float v) => VolumeLabel.Value = s_volume[Math.Clamp((int)MathF.Round(v * 100), 0, 100)];

    protected internal override void Update()
    {
        // Narrow screens keep the layout's width, wide ones its height (the layout is placed from the top-left).
        var screen = World.GetService<Screen>();
        // The threshold is the layout's own shape, 540 / 960 = 0.5625. A 600 x 960 screen (0.625)
        // gives 1 and a 400 x 960 one (0.417) gives 0, as does a missing Screen service.
        Canvas.MatchWidthOrHeight = screen != null && screen.Aspect > 0.5625f ? 1f : 0f;
        float t = (float)Clock.Time;
        // A 60-second countdown that starts at two thirds so the ring shows its radial fill.
        float left = 60f - (20f + t) % 60f;
        // At time 0, 60 - 20 = 40 seconds are left and the ring is 40 / 60 full. At 40 seconds the
        // remainder wraps to 0 and the count restarts at 60.
        Ring.FillAmount = left / 60f;
        // Rounding up keeps the index between 1 and 60: with 0.2 seconds left the text is still
        // "1".
        RingText.Value = s_numbers[(int)MathF.Ceiling(left)];
        // Swings between 0.35 and 0.65, taking about 7.9 seconds for a full cycle.
        Bar.FillAmount = 0.35f + 0.3f * (0.5f + 0.5f * MathF.Sin(t * 0.8f));
        // Moves 0.08 units, or 8 pixels, either side of the resting height.
        Ghost.Transform.LocalPosition = _ghostHome + new Vector3(0, 0.08f * MathF.Sin(t * 2f), 0);
        // Stays between 0.4 and 0.6.
        Ghost.Alpha = 0.5f + 0.1f * MathF.Sin(t * 1.3f);
        // The night sky drifts behind the round window; the mask keeps it inside.
        Sky.Transform.LocalPosition = _skyHome + new Vector3(0.12f * MathF.Sin(t * 0.5f), 0, 0);
    }
}
