using System.Numerics;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;

namespace Platform.Skeletons;

/// <summary>One attachment to draw: an SVG part of <see cref="Size"/> world units around its pivot, placed by <see cref="World"/>.</summary>
public readonly record struct SkeletonDrawItem(string Image, Matrix3x2 World, Vector2 Size, Vector2 Pivot, Vector4 Color, int Order);

/// <summary>
/// A skeleton on a scene object: loads its rig (by name from the rig library, or given), applies a skin and an
/// initial animation, and each frame advances its <see cref="AnimationState"/> by the scaled frame time (or real
/// time with <see cref="UseUnscaledTime"/>) and poses the skeleton. It draws as one sprite-like item in the scene's
/// sorting (layer, then order); its slots draw back to front within it.
/// </summary>
public sealed class SkeletonAnimation : Component, IWorldDrawable
{
    string _layerName = "Default";
    int _layerValue;

    /// <summary>Rig name in the library (data/skeletons/&lt;name&gt;.json), used when no data is given.</summary>
    public string? SkeletonName { get; set; }
    public string? InitialSkin { get; set; }
    public string? InitialAnimation { get; set; }
    public bool Loop { get; set; } = true;
    /// <summary>Multiplies this skeleton's time; 0 freezes it.</summary>
    public float TimeScale { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }
    /// <summary>Sorting layer of the whole skeleton (see <see cref="SortingLayers"/>).</summary>
    public string SortingLayerName
    {
        get => _layerName;
        set { _layerName = value ?? "Default"; _layerValue = SortingLayers.ValueOf(_layerName); }
    }
    public int SortingLayerValue => _layerValue;
    /// <summary>Order of the whole skeleton within its layer.</summary>
    public int SortingOrder { get; set; }
    public MaskInteraction MaskInteraction { get; set; }
    public bool IsVisible => Skeleton != null && Skeleton.Color.W > 0f && IsActiveAndEnabled;

    public SkeletonData? Data { get; private set; }
    public Skeleton? Skeleton { get; private set; }
    public AnimationState? State { get; private set; }
    public bool IsValid => Skeleton != null;

    /// <summary>Raised after each pose (the hook for parts that copy the skeleton's look).</summary>
    public event Action<SkeletonAnimation>? Updated;

    /// <summary>Whole-skeleton colour; its alpha fades every part.</summary>
    public Vector4 Color
    {
        get => Skeleton?.Color ?? Vector4.One;
        set { if (Skeleton != null) Skeleton.Color = value; }
    }

    public float Alpha
    {
        get => Color.W;
        set { var c = Color; c.W = value; Color = c; }
    }

    protected internal override void Awake()
    {
        if (Skeleton == null && !string.IsNullOrEmpty(SkeletonName))
        {
            var data = SkeletonLibrary.For(World).Get(SkeletonName);
            if (data != null) Initialize(data);
        }
    }

    protected internal override void OnEnable()
    {
        SkeletonRegistry.Of(World).Add(this);
        RenderSystem.Of(World).Register(this);
    }

    protected internal override void OnDisable()
    {
        SkeletonRegistry.Of(World).Remove(this);
        RenderSystem.Of(World).Unregister(this);
    }

    SpriteLibrary? _sprites;

    /// <summary>Adds the visible attachments to the frame, back to front, all at the skeleton's layer and order.</summary>
    public void Submit(RenderContext ctx)
    {
        var sk = Skeleton!;
        var sprites = _sprites ??= World.GetService<SpriteLibrary>() ?? RegisterSprites(World);
        var obj = Transform.WorldMatrix;
        var order = sk.DrawOrder;
        int part = 0, partOrder = PartSortingOrder(0);
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            if (_separators.Count > 0 && part < _separators.Count && ReferenceEquals(slot.Data.Name, _separators[part]))
                partOrder = PartSortingOrder(++part);
            var a = slot.Attachment;
            if (a == null) continue;
            var c = sk.Color * slot.Color * slot.Tint * a.Color;
            if (c.W <= 0f) continue;
            if (a.Sprite is not Sprite sprite || !ReferenceEquals(a.SpriteOwner, sprites))
            {
                sprite = sprites.Get(a.SpriteName);
                a.Sprite = sprite; a.SpriteOwner = sprites;
            }
            var min = new Vector2(-a.Pivot.X * a.Width, -a.Pivot.Y * a.Height);
            ctx.AddQuad(sprite, Skeleton.AttachmentMatrix(slot, a) * obj, min, min + new Vector2(a.Width, a.Height),
                new Platform.Rendering.Color(c.X, c.Y, c.Z, c.W), _layerValue, partOrder, mask: MaskInteraction);
        }
    }

    readonly List<string> _separators = new();
    readonly List<int?> _partOrders = new();

    /// <summary>
    /// Splits the drawing into parts that sort separately: a new part begins at each named slot (in draw order).
    /// Part 0 is everything before the first of them. Unknown slot names are logged and skipped.
    /// </summary>
    public void SetSeparatorSlots(params string[] slotNames)
    {
        _separators.Clear();
        foreach (var n in slotNames)
        {
            var slot = Skeleton?.FindSlot(n);
            if (slot == null) { World.Log.Warning($"Slot not found: {n}"); continue; }
            _separators.Add(slot.Data.Name);
        }
        if (Skeleton != null)
        {
            var order = Skeleton.DrawOrder;
            _separators.Sort((x, y) => IndexIn(order, x).CompareTo(IndexIn(order, y)));
        }
    }

    static int IndexIn(IReadOnlyList<Slot> order, string name) { for (int i = 0; i < order.Count; i++) if (order[i].Data.Name == name) return i; return -1; }

    /// <summary>Number of separately sorted parts (1 without separators).</summary>
    public int PartCount => _separators.Count + 1;

    /// <summary>Drawing order of a part: its own when set, else the skeleton's <see cref="SortingOrder"/>.</summary>
    public int PartSortingOrder(int part) => part >= 0 && part < _partOrders.Count && _partOrders[part] is int o ? o : SortingOrder;

    /// <summary>Gives a part its own drawing order (null: follow the skeleton's again).</summary>
    public void SetPartSortingOrder(int part, int? order)
    {
        if (part < 0) return;
        while (_partOrders.Count <= part) _partOrders.Add(null);
        _partOrders[part] = order;
    }

    static SpriteLibrary RegisterSprites(World world)
    {
        var lib = new SpriteLibrary(world.Log);
        world.SetService(lib);
        return lib;
    }

    /// <summary>Builds the skeleton and its state from <paramref name="data"/>, then applies the initial skin and animation.</summary>
    public void Initialize(SkeletonData data)
    {
        Data = data;
        Skeleton = new Skeleton(data);
        State = new AnimationState(data) { Warn = m => World.Log.Warning(m) };
        if (!string.IsNullOrEmpty(InitialSkin) && !Skeleton.SetSkin(InitialSkin)) World.Log.Warning($"Skin not found: {InitialSkin} (rig {data.Name})");
        if (!string.IsNullOrEmpty(InitialAnimation)) State.SetAnimation(0, InitialAnimation, Loop);
        ApplyNow();
    }

    /// <summary>Plays an animation on a track now (null when the rig has none of that name).</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop) => State?.SetAnimation(track, name, loop);
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay = 0f) => State?.AddAnimation(track, name, loop, delay);

    /// <summary>
    /// Plays an animation on a track continuing at the track time of what played there, so a changed look stays
    /// in step with the old one (events and completions in between are not replayed).
    /// </summary>
    public TrackEntry? SetAnimationInStep(int track, string name, bool loop)
    {
        float t = State?.GetCurrent(track)?.TrackTime ?? 0f;
        var e = State?.SetAnimation(track, name, loop);
        if (e != null) { e.TrackTime = Math.Max(0f, t); ApplyNow(); }
        return e;
    }

    /// <summary>
    /// Switches skin; with <paramref name="resetSlots"/> the slots also return to their setup attachments and colours.
    /// The change shows at once.
    /// </summary>
    public bool SetSkin(string name, bool resetSlots = true)
    {
        if (Skeleton == null) return false;
        if (!Skeleton.SetSkin(name)) { World.Log.Warning($"Skin not found: {name} (rig {Skeleton.Data.Name})"); return false; }
        if (resetSlots) Skeleton.SetSlotsToSetupPose();
        ApplyNow();
        return true;
    }

    public Slot? FindSlot(string name) => Skeleton?.FindSlot(name);
    public Bone? FindBone(string name) => Skeleton?.FindBone(name);

    /// <summary>Re-applies the animation state at the current times, so changes to slots or tracks show this frame.</summary>
    public void ApplyNow()
    {
        if (Skeleton == null || State == null) return;
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
        Updated?.Invoke(this);
    }

    protected internal override void Update()
    {
        if (State == null) return;
        float dt = (UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * TimeScale;
        State.Update(dt);
        ApplyNow();
    }

    /// <summary>World position of a bone (the skeleton's object transform applied).</summary>
    public Vector2 BoneWorldPosition(Bone bone) => Vector2.Transform(bone.SkeletonPosition, Transform.WorldMatrix);

    public Matrix3x2 BoneWorldMatrix(Bone bone) => bone.SkeletonMatrix * Transform.WorldMatrix;

    /// <summary>Appends this skeleton's visible attachments, back to front; returns how many were added.</summary>
    public int CollectDrawItems(List<SkeletonDrawItem> into)
    {
        if (Skeleton == null) return 0;
        var obj = Transform.WorldMatrix;
        var sk = Skeleton;
        int n = 0;
        var order = sk.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            var a = slot.Attachment;
            if (a == null) continue;
            var color = sk.Color * slot.Color * slot.Tint * a.Color;
            if (color.W <= 0f) continue;
            into.Add(new SkeletonDrawItem(a.ImagePath, Skeleton.AttachmentMatrix(slot, a) * obj, new Vector2(a.Width, a.Height), a.Pivot, color, i));
            n++;
        }
        return n;
    }

    /// <summary>World bounds of the visible attachments (the object's position when nothing is shown).</summary>
    public Aabb Bounds
    {
        get
        {
            var p = Transform.Position;
            if (Skeleton == null) return new Aabb(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            var obj = Transform.WorldMatrix;
            bool any = false; var min = Vector2.Zero; var max = Vector2.Zero;
            foreach (var slot in Skeleton.DrawOrder)
            {
                var a = slot.Attachment;
                if (a == null) continue;
                var m = Skeleton.AttachmentMatrix(slot, a) * obj;
                float x0 = -a.Pivot.X * a.Width, x1 = (1f - a.Pivot.X) * a.Width, y0 = -a.Pivot.Y * a.Height, y1 = (1f - a.Pivot.Y) * a.Height;
                for (int k = 0; k < 4; k++)
                {
                    var c = Vector2.Transform(new Vector2(k is 0 or 3 ? x0 : x1, k < 2 ? y0 : y1), m);
                    if (!any) { min = max = c; any = true; }
                    else { min = Vector2.Min(min, c); max = Vector2.Max(max, c); }
                }
            }
            return any ? new Aabb(min, max) : new Aabb(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
        }
    }
}

/// <summary>Keeps its object on a bone of a skeleton (position, and rotation when asked), after the skeleton has posed.</summary>
public sealed class BoneFollower : Component
{
    Bone? _bone;
    string? _resolvedName;
    Skeleton? _resolvedFor;

    public SkeletonAnimation? SkeletonAnimation { get; set; }
    public string? BoneName { get; set; }
    public bool FollowRotation { get; set; } = true;
    /// <summary>Offset in the bone's space.</summary>
    public Vector2 Offset { get; set; }

    public Bone? Bone => Resolve();

    protected internal override void LateUpdate() => Follow();

    /// <summary>Moves the object to the bone now.</summary>
    public void Follow()
    {
        var sa = SkeletonAnimation;
        var bone = Resolve();
        if (sa == null || bone == null) return;
        var m = sa.BoneWorldMatrix(bone);
        var p = Vector2.Transform(Offset, m);
        Transform.Position = new Vector3(p, Transform.Position.Z);
        if (FollowRotation) Transform.Rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
    }

    Bone? Resolve()
    {
        var sk = SkeletonAnimation?.Skeleton;
        if (sk == null || BoneName == null) return null;
        if (_bone != null && ReferenceEquals(_resolvedFor, sk) && _resolvedName == BoneName) return _bone;
        _resolvedFor = sk; _resolvedName = BoneName;
        _bone = sk.FindBone(BoneName);
        if (_bone == null) World.Log.Warning($"Bone not found: {BoneName} (rig {sk.Data.Name})");
        return _bone;
    }
}

/// <summary>The live skeletons of a world, in the order they were enabled (what the renderer draws).</summary>
public sealed class SkeletonRegistry
{
    readonly List<SkeletonAnimation> _live = new();
    public IReadOnlyList<SkeletonAnimation> Skeletons => _live;

    public static SkeletonRegistry Of(World world)
    {
        var r = world.GetService<SkeletonRegistry>();
        if (r == null) { r = new SkeletonRegistry(); world.SetService(r); }
        return r;
    }

    internal void Add(SkeletonAnimation s) { if (!_live.Contains(s)) _live.Add(s); }
    internal void Remove(SkeletonAnimation s) => _live.Remove(s);
}

/// <summary>Rigs loaded from the data folder's skeletons/ directory, each read once.</summary>
public sealed class SkeletonLibrary
{
    readonly Dictionary<string, SkeletonData?> _cache = new(StringComparer.Ordinal);
    readonly ILog _log;

    public SkeletonLibrary(string? dataRoot, ILog? log = null)
    {
        DataRoot = dataRoot;
        _log = log ?? NullLog.Instance;
    }

    /// <summary>The data folder (holding skeletons/ and art/), or null when none was found.</summary>
    public string? DataRoot { get; }

    /// <summary>The world's library, made on first use over the data folder found beside the program.</summary>
    public static SkeletonLibrary For(World world)
    {
        var lib = world.GetService<SkeletonLibrary>();
        if (lib == null) { lib = new SkeletonLibrary(FindDataRoot(), world.Log); world.SetService(lib); }
        return lib;
    }

    /// <summary>Adds an already built rig under a name (tests, generated rigs).</summary>
    public void Add(string name, SkeletonData data) => _cache[name] = data;

    readonly Dictionary<string, string> _sources = new(StringComparer.Ordinal);

    /// <summary>Adds a rig's JSON text under a name, read in place of data/skeletons/&lt;name&gt;.json.</summary>
    public void AddJson(string name, string json) { _sources[name] = json; _cache.Remove(name); }

    /// <summary>
    /// The rig of that name, or null (logged once) when it is missing or broken. A rig file may name a
    /// <c>"base"</c> rig: it then takes the base's bones, slots, skins, events and animations, appends its own bones
    /// and slots, and adds to (or replaces, by name) the skins' attachments, the events and the animations; so a
    /// level's character reuses a base rig with its own skins and animations.
    /// </summary>
    public SkeletonData? Get(string name)
    {
        if (_cache.TryGetValue(name, out var d)) return d;
        var node = LoadNode(name, new List<string>());
        d = node == null ? null : SkeletonJson.Read(node.ToJsonString(), name, _log);
        _cache[name] = d;
        return d;
    }

    System.Text.Json.Nodes.JsonObject? LoadNode(string name, List<string> chain)
    {
        if (name.Length == 0 || name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            _log.Error($"Skeleton name '{name}' is not a plain name.");
            return null;
        }
        if (chain.Contains(name) || chain.Count > 8)
        {
            _log.Error($"Skeleton '{chain[0]}' has a loop of base rigs: {string.Join(" -> ", chain)} -> {name}.");
            return null;
        }
        chain.Add(name);
        string? text = _sources.GetValueOrDefault(name);
        if (text == null)
        {
            string? path = DataRoot == null ? null : Path.Combine(DataRoot, "skeletons", name + ".json");
            if (path == null || !File.Exists(path))
            {
                _log.Error($"Skeleton '{name}' not found{(path == null ? " (no data folder)" : $" at {path}")}.");
                return null;
            }
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Skeleton '{name}' could not be read from {path}: {e.Message}");
                return null;
            }
        }
        System.Text.Json.Nodes.JsonObject? node;
        try { node = System.Text.Json.Nodes.JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip }) as System.Text.Json.Nodes.JsonObject; }
        catch (System.Text.Json.JsonException e)
        {
            _log.Error($"Skeleton '{name}' could not be read: {e.Message}");
            return null;
        }
        if (node == null) { _log.Error($"Skeleton '{name}' could not be read: the document is not an object"); return null; }
        if (node["base"] is not System.Text.Json.Nodes.JsonValue baseValue || !baseValue.TryGetValue<string>(out var baseName)) return node;
        var baseNode = LoadNode(baseName, chain);
        if (baseNode == null) { _log.Error($"Skeleton '{name}' needs base rig '{baseName}', which did not load."); return null; }
        return SkeletonJson.Extend(baseNode, node, name);
    }

    /// <summary>
    /// The game's data folder when it holds skeletons/, else the first data/ with a skeletons/ folder walking up from
    /// the program's folder and the working folder.
    /// </summary>
    public static string? FindDataRoot()
    {
        var known = Platform.Core.DataRoot.TryFind();
        if (known != null && Directory.Exists(Path.Combine(known, "skeletons"))) return known;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "data");
                if (Directory.Exists(Path.Combine(candidate, "skeletons"))) return candidate;
            }
        }
        return null;
    }
}
