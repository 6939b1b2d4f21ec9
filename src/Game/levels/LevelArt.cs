using Platform.Core;
using Platform.Effects;
using Platform.Rendering;
using Platform.Templates;

namespace Game.Levels;

/// <summary>
/// Gives the object's sprite renderer its picture from an art path under data/art/ (sizes come from the SVG
/// header, so headless runs never rasterise). Adds the renderer when the object has none.
/// </summary>
public sealed class LevelArt : Component
{
    [ArtFile] public string art = "";

    /// <summary>Sets the picture only: the drawing order is the renderer's own (set in the template).</summary>
    protected override void Awake() => Apply();

    /// <summary>Gives the renderer its picture now (also before the object was ever shown, to measure it).</summary>
    public SpriteRenderer Apply()
    {
        var r = GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();
        if (!string.IsNullOrEmpty(art) && r.Sprite == null) r.Sprite = Sprites(World).Get(art);
        return r;
    }

    /// <summary>
    /// Rasterises every picture of a level tree, hidden ones included (found overlays, stored objects, open
    /// containers, the win picture), while the loading curtain still covers the screen, so the first time one
    /// is shown costs no frame. Only worth it when something draws.
    /// </summary>
    public static void Preload(World world, GameObject root)
    {
        if (world.GetService<IRenderer>() == null) return;
        var lib = Sprites(world);
        foreach (var a in root.GetComponentsInChildren<LevelArt>(true)) if (!string.IsNullOrEmpty(a.art)) lib.Get(a.art).Rasterize();
        foreach (var c in root.GetComponentsInChildren<Game.Levels.Type2.Type_2_StorObject>(true)) if (!string.IsNullOrEmpty(c._openArt)) lib.Get(c._openArt).Rasterize();
    }

    /// <summary>The world's sprite library (one is registered on first use).</summary>
    public static SpriteLibrary Sprites(World world)
    {
        var lib = world.GetService<SpriteLibrary>();
        if (lib == null) { lib = new SpriteLibrary(world.Log); world.SetService(lib); }
        return lib;
    }
}

/// <summary>Sets up the one-shot sparkle burst played at each find (the particle system on the same object).</summary>
public sealed class SeekBurst : Component
{
    [ArtFile] public string art = "ui/icon_star.svg";
    public int count = 14;
    public int sortingOrder = 60;

    protected override void Awake()
    {
        var ps = GetComponent<ParticleSystem>() ?? GameObject.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.PlayOnAwake = false;
        ps.EmissionRate = 0f;
        ps.Duration = 0.4f;
        ps.Bursts.Clear();
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.Lifetime = new System.Numerics.Vector2(0.45f, 0.8f);
        ps.Speed = new System.Numerics.Vector2(2f, 4f);
        ps.Size = new System.Numerics.Vector2(0.28f, 0.45f);
        ps.Gravity = new System.Numerics.Vector2(0f, -5f);
        ps.SpinRange = 180f;
        ps.StartColor = new Color(1f, 0.92f, 0.45f, 1f);
        ps.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
        ps.SortingOrder = sortingOrder;
        ps.Seed(7);
        if (!string.IsNullOrEmpty(art)) ps.Sprite = LevelArt.Sprites(World).Get(art);
    }
}

/// <summary>A gentle breathing scale on the hint ring, so the eye finds it.</summary>
public sealed class HintPulse : Component
{
    public float amount = 0.08f, speed = 6f;
    float _base = 1f, _t;

    protected override void OnEnable()
    {
        _base = Transform.LocalScale.X;
        _t = 0f;
    }

    protected override void Update()
    {
        _t += Clock.DeltaTime;
        float s = _base * (1f + amount * MathF.Sin(_t * speed));
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
    }

    protected override void OnDisable() => Transform.LocalScale = new System.Numerics.Vector3(_base, _base, 1f);
}
