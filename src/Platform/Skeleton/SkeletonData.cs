using System.Numerics;

namespace Platform.Skeletons;

/// <summary>A bone's setup pose: parent, length and local position, rotation (degrees, counter-clockwise) and scale.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, BoneData? parent) { Index = index; Name = name; Parent = parent; }
    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float Length { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
}

/// <summary>A slot: a place on a bone where one attachment at a time is drawn. Slot order is the setup draw order (back to front).</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone) { Index = index; Name = name; Bone = bone; }
    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    /// <summary>Attachment shown in the setup pose, or null for an empty slot.</summary>
    public string? AttachmentName { get; init; }
    public Vector4 Color { get; init; } = Vector4.One;
}

/// <summary>
/// A picture drawn in a slot: an SVG part of <see cref="Width"/> × <see cref="Height"/> world units, placed in its
/// bone's space by offset, rotation and scale, around <see cref="Pivot"/> (0..1 of the picture, (0, 0) bottom-left).
/// </summary>
public sealed class AttachmentData
{
    public AttachmentData(string name, string image) { Name = name; Image = image; }
    public string Name { get; }
    /// <summary>Path of the SVG part, relative to the rig art folder (data/art/rigs).</summary>
    public string Image { get; }
    /// <summary>Path of the SVG part relative to the data folder.</summary>
    public string ImagePath => _imagePath ??= "art/rigs/" + Image;
    string? _imagePath;
    /// <summary>Art name for the sprite library (under data/art, without ".svg").</summary>
    internal string SpriteName => _spriteName ??= "rigs/" + (Image.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? Image[..^4] : Image);
    string? _spriteName;
    // The renderer's sprite for this part and the library it came from.
    internal object? Sprite, SpriteOwner;
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
    public float Width { get; init; } = 1f;
    public float Height { get; init; } = 1f;
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public Vector4 Color { get; init; } = Vector4.One;

    /// <summary>Attachment space (origin at the pivot, world units) to bone space.</summary>
    public Matrix3x2 LocalMatrix { get; internal set; } = Matrix3x2.Identity;

    internal void Build() => LocalMatrix = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y);
}

/// <summary>A skin: for each slot, attachments by name. Skeletons look attachments up in their skin, then in the default skin.</summary>
public sealed class Skin
{
    readonly Dictionary<(int Slot, string Name), AttachmentData> _map = new();
    public Skin(string name) => Name = name;
    public string Name { get; }
    public int Count => _map.Count;
    public void Add(int slot, AttachmentData a) => _map[(slot, a.Name)] = a;
    public AttachmentData? Get(int slot, string name) => _map.TryGetValue((slot, name), out var a) ? a : null;
    public IEnumerable<((int Slot, string Name) Key, AttachmentData Attachment)> Entries => _map.Select(kv => (kv.Key, kv.Value));
}

/// <summary>A named event an animation can fire, with default values.</summary>
public sealed class EventData
{
    public EventData(string name) => Name = name;
    public string Name { get; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }
}

/// <summary>One firing of an event by an animation, with its values.</summary>
public sealed class SkeletonEvent
{
    public SkeletonEvent(EventData data, float time) { Data = data; Time = time; Int = data.Int; Float = data.Float; String = data.String; }
    public EventData Data { get; }
    public string Name => Data.Name;
    public float Time { get; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }
}

/// <summary>The shape of the change between two keys.</summary>
public enum CurveType : byte { Linear, Stepped, Bezier }

/// <summary>
/// Keyed times with a curve per segment. Bézier segments use control points (cx1, cy1, cx2, cy2) on the unit
/// square (x is the share of the segment's time, y the share of its change), sampled once at load.
/// </summary>
public sealed class KeyTimes
{
    const int Samples = 12;
    readonly float[] _times;
    readonly CurveType[] _types;
    readonly float[] _bezier;   // per segment: Samples (x, y) pairs

    public KeyTimes(float[] times, CurveType[] types, float[]?[] controls)
    {
        _times = times; _types = types;
        _bezier = new float[Math.Max(0, times.Length) * Samples * 2];
        for (int i = 0; i < times.Length; i++)
        {
            if (types[i] != CurveType.Bezier || controls[i] is not { Length: 4 } c) { if (types[i] == CurveType.Bezier) _types[i] = CurveType.Linear; continue; }
            for (int s = 0; s < Samples; s++)
            {
                float t = (s + 1f) / Samples, u = 1f - t;
                float x = 3f * u * u * t * c[0] + 3f * u * t * t * c[2] + t * t * t;
                float y = 3f * u * u * t * c[1] + 3f * u * t * t * c[3] + t * t * t;
                _bezier[(i * Samples + s) * 2] = x;
                _bezier[(i * Samples + s) * 2 + 1] = y;
            }
        }
    }

    public int Count => _times.Length;
    public float this[int i] => _times[i];
    public float Last => _times.Length == 0 ? 0f : _times[^1];

    /// <summary>Index of the last key at or before <paramref name="time"/>, or −1 before the first.</summary>
    public int Find(float time)
    {
        int lo = 0, hi = _times.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_times[mid] <= time) { found = mid; lo = mid + 1; } else hi = mid - 1;
        }
        return found;
    }

    /// <summary>Interpolation weight between key <paramref name="i"/> and the next at <paramref name="time"/>.</summary>
    public float Weight(int i, float time)
    {
        float t0 = _times[i], t1 = _times[i + 1];
        float x = t1 > t0 ? Math.Clamp((time - t0) / (t1 - t0), 0f, 1f) : 1f;
        switch (_types[i])
        {
            case CurveType.Stepped: return 0f;
            case CurveType.Linear: return x;
        }
        int b = i * Samples * 2;
        float px = 0f, py = 0f;
        for (int s = 0; s < Samples; s++)
        {
            float sx = _bezier[b + s * 2], sy = _bezier[b + s * 2 + 1];
            if (sx >= x)
            {
                float w = sx > px ? (x - px) / (sx - px) : 0f;
                return py + (sy - py) * w;
            }
            px = sx; py = sy;
        }
        return 1f;
    }
}

/// <summary>Bone property keyed by a timeline.</summary>
public enum BoneProperty : byte { Rotate, Translate, Scale }

public sealed class BoneTimeline
{
    public BoneTimeline(int bone, BoneProperty property, KeyTimes keys, float[] x, float[] y) { Bone = bone; Property = property; Keys = keys; X = x; Y = y; }
    public int Bone { get; }
    public BoneProperty Property { get; }
    public KeyTimes Keys { get; }
    /// <summary>Angle for rotation, x for translation and scale.</summary>
    public float[] X { get; }
    public float[] Y { get; }

    internal void Sample(float time, out float x, out float y)
    {
        int i = Keys.Find(time);
        if (i < 0) { x = X[0]; y = Y[0]; return; }
        if (i >= Keys.Count - 1) { x = X[i]; y = Y[i]; return; }
        float w = Keys.Weight(i, time);
        x = X[i] + (X[i + 1] - X[i]) * w;
        y = Y[i] + (Y[i + 1] - Y[i]) * w;
    }
}

public sealed class AttachmentTimeline
{
    public AttachmentTimeline(int slot, KeyTimes keys, string?[] names) { Slot = slot; Keys = keys; Names = names; }
    public int Slot { get; }
    public KeyTimes Keys { get; }
    public string?[] Names { get; }
}

public sealed class ColorTimeline
{
    public ColorTimeline(int slot, KeyTimes keys, Vector4[] colors) { Slot = slot; Keys = keys; Colors = colors; }
    public int Slot { get; }
    public KeyTimes Keys { get; }
    public Vector4[] Colors { get; }

    internal Vector4 Sample(float time)
    {
        int i = Keys.Find(time);
        if (i < 0) return Colors[0];
        if (i >= Keys.Count - 1) return Colors[i];
        return Vector4.Lerp(Colors[i], Colors[i + 1], Keys.Weight(i, time));
    }
}

/// <summary>A named animation: bone and slot timelines, events, and a duration (the last key unless set longer).</summary>
public sealed class SkeletonAnimationData
{
    public SkeletonAnimationData(string name, float duration, BoneTimeline[] bones, AttachmentTimeline[] attachments, ColorTimeline[] colors, SkeletonEvent[] events)
    {
        Name = name; Duration = duration; BoneTimelines = bones; AttachmentTimelines = attachments; ColorTimelines = colors; Events = events;
    }
    public string Name { get; }
    public float Duration { get; }
    public BoneTimeline[] BoneTimelines { get; }
    public AttachmentTimeline[] AttachmentTimelines { get; }
    public ColorTimeline[] ColorTimelines { get; }
    /// <summary>Sorted by time.</summary>
    public SkeletonEvent[] Events { get; }

    /// <summary>Poses the skeleton at <paramref name="time"/> seconds (relative to the setup pose).</summary>
    public void Apply(Skeleton skeleton, float time) => Apply(skeleton, time, 1f, attachments: true);

    /// <summary>
    /// Poses the skeleton at <paramref name="time"/>, moving keyed values a share <paramref name="alpha"/> of the way
    /// from the current pose to this animation's (1 replaces them). Attachments switch only when asked.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, float alpha, bool attachments)
    {
        var bones = skeleton.Bones;
        bool full = alpha >= 1f;
        foreach (var t in BoneTimelines)
        {
            var b = bones[t.Bone]; var d = b.Data;
            t.Sample(time, out float x, out float y);
            switch (t.Property)
            {
                case BoneProperty.Rotate: b.Rotation = Mix(b.Rotation, d.Rotation + x, alpha, full); break;
                case BoneProperty.Translate: b.X = Mix(b.X, d.X + x, alpha, full); b.Y = Mix(b.Y, d.Y + y, alpha, full); break;
                default: b.ScaleX = Mix(b.ScaleX, d.ScaleX * x, alpha, full); b.ScaleY = Mix(b.ScaleY, d.ScaleY * y, alpha, full); break;
            }
        }
        var slots = skeleton.Slots;
        foreach (var t in ColorTimelines)
        {
            var target = slots[t.Slot].Data.Color * t.Sample(time);
            slots[t.Slot].Color = full ? target : Vector4.Lerp(slots[t.Slot].Color, target, alpha);
        }
        if (!attachments) return;
        foreach (var t in AttachmentTimelines)
        {
            int i = t.Keys.Find(time);
            var name = i < 0 ? slots[t.Slot].Data.AttachmentName : t.Names[i];
            slots[t.Slot].SetAttachmentName(name);
        }
    }

    /// <summary>Moves what <paramref name="other"/> keys and this animation does not a share of the way back to the setup pose.</summary>
    internal void FadeOutUnkeyed(Skeleton skeleton, SkeletonAnimationData other, float alpha)
    {
        var bones = skeleton.Bones;
        foreach (var t in other.BoneTimelines)
        {
            if (Keys(t.Bone, t.Property)) continue;
            var b = bones[t.Bone]; var d = b.Data;
            switch (t.Property)
            {
                case BoneProperty.Rotate: b.Rotation += (d.Rotation - b.Rotation) * alpha; break;
                case BoneProperty.Translate: b.X += (d.X - b.X) * alpha; b.Y += (d.Y - b.Y) * alpha; break;
                default: b.ScaleX += (d.ScaleX - b.ScaleX) * alpha; b.ScaleY += (d.ScaleY - b.ScaleY) * alpha; break;
            }
        }
        var slots = skeleton.Slots;
        foreach (var t in other.ColorTimelines)
        {
            bool keyed = false;
            foreach (var mine in ColorTimelines) if (mine.Slot == t.Slot) { keyed = true; break; }
            if (!keyed) slots[t.Slot].Color = Vector4.Lerp(slots[t.Slot].Color, slots[t.Slot].Data.Color, alpha);
        }
    }

    bool Keys(int bone, BoneProperty property)
    {
        foreach (var t in BoneTimelines) if (t.Bone == bone && t.Property == property) return true;
        return false;
    }

    static float Mix(float current, float target, float alpha, bool full) => full ? target : current + (target - current) * alpha;
}

/// <summary>A loaded rig: bones, slots, skins, events and animations, shared by every skeleton made from it.</summary>
public sealed class SkeletonData
{
    public SkeletonData(string name, BoneData[] bones, SlotData[] slots, Skin defaultSkin, Dictionary<string, Skin> skins,
        Dictionary<string, EventData> events, Dictionary<string, SkeletonAnimationData> animations)
    {
        Name = name; Bones = bones; Slots = slots; DefaultSkin = defaultSkin; Skins = skins; Events = events; Animations = animations;
    }

    public string Name { get; }
    public BoneData[] Bones { get; }
    public SlotData[] Slots { get; }
    public Skin DefaultSkin { get; }
    /// <summary>Named skins besides the default one.</summary>
    public IReadOnlyDictionary<string, Skin> Skins { get; }
    public IReadOnlyDictionary<string, EventData> Events { get; }
    public IReadOnlyDictionary<string, SkeletonAnimationData> Animations { get; }

    public BoneData? FindBone(string name) { foreach (var b in Bones) if (b.Name == name) return b; return null; }
    public SlotData? FindSlot(string name) { foreach (var s in Slots) if (s.Name == name) return s; return null; }
    public SkeletonAnimationData? FindAnimation(string name) => Animations.TryGetValue(name, out var a) ? a : null;
    public Skin? FindSkin(string name) => name == "default" ? DefaultSkin : Skins.TryGetValue(name, out var s) ? s : null;
}
