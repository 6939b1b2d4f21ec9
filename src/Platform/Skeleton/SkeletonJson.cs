/*
 * Turns rig JSON into a SkeletonData, and merges a derived rig's JSON onto a base rig's before it
 * is parsed. ReadFile passes a file's text to Read, which parses it and calls Build; Build reads
 * bones, slots, skins, events and animations in that order, because each part resolves names from
 * the parts before it. The small readers at the end decide what an absent or mistyped value means,
 * and report malformed input by throwing. Read turns those exceptions into null and one log line,
 * so a rig is returned complete or not at all.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Platform.Core;

namespace Platform.Skeletons;

/// <summary>
/// Reads a rig from our JSON format:
/// <code>
/// { "name": "adult",
///   "bones": [ { "name": "root" }, { "name": "hip", "parent": "root", "length": 0.3, "x": 0, "y": 1, "rotation": 90, "scaleX": 1, "scaleY": 1 } ],
///   "slots": [ { "name": "torso", "bone": "torso", "attachment": "torso", "color": "ffffffff" } ],      // back to front
///   "skins": { "default": { "torso": { "torso": { "image": "adult/torso.svg", "x": 0, "y": 0, "rotation": 0,
///                                                 "width": 1, "height": 1.2, "pivotX": 0.5, "pivotY": 0.5 } } },
///              "casual": { ... } },
///   "events": { "step": { "int": 0, "float": 0, "string": "" } },
///   "animations": { "walk": { "duration": 1,
///       "bones": { "hip": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.25, 0, 0.75, 1] } ],
///                           "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" } ],
///                           "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots": { "eyes": { "attachment": [ { "time": 0, "name": "eyes-closed" } ], "color": [ { "time": 0, "color": "ffffffff" } ] } },
///       "events": [ { "time": 0.5, "name": "step" } ] } } }
/// </code>
/// Bone rotations and translations in animations are added to the setup pose, scales multiply it. Colours are
/// RRGGBB or RRGGBBAA. Malformed input gives null and one log line.
/// </summary>
public static class SkeletonJson
{
    public static SkeletonData? Read(string json, string name, ILog? log = null)
    {
        // Bad structure surfaces as exceptions from Build and its readers: InvalidDataException
        // from the explicit checks, InvalidOperationException when a JsonElement is used as the
        // wrong kind. Types outside the filter below pass on to the caller.
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // Elements are only valid until the document is disposed on return, so Build must copy
            // strings and numbers out and leave no JsonElement in the rig.
            return Build(doc.RootElement, name);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            (log ?? NullLog.Instance).Error($"Skeleton '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    public static SkeletonData? ReadFile(string path, ILog? log = null)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        // Read handles its own parse errors, so the catch here sees only file access failures, a
        // missing file included, and a bad rig is still logged once.
        try { return Read(File.ReadAllText(path), name, log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (log ?? NullLog.Instance).Error($"Skeleton '{name}' could not be read from {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A rig built on <paramref name="baseRig"/>: the derived rig's bones and slots are appended, its skins' slot
    /// attachments, events and animations added or replaced by name. Neither input is changed.
    /// </summary>
    public static System.Text.Json.Nodes.JsonObject Extend(System.Text.Json.Nodes.JsonObject baseRig, System.Text.Json.Nodes.JsonObject derived, string name)
    {
        // A JsonNode can have only one parent, so nodes are cloned before they are put into the
        // result; adding one that still belongs to an input would throw.
        var result = (System.Text.Json.Nodes.JsonObject)baseRig.DeepClone();
        result.Remove("base");
        result["name"] = name;
        // Derived entries go after the base ones. That keeps the base indices unchanged, lets a
        // derived bone name a base bone as its parent, and draws derived slots in front of the
        // base slots. Names are not merged here: a bone or slot repeated from the base makes Build
        // throw.
        foreach (var list in new[] { "bones", "slots" })
        {
            if (derived[list] is not System.Text.Json.Nodes.JsonArray extra) continue;
            if (result[list] is not System.Text.Json.Nodes.JsonArray mine) result[list] = mine = new System.Text.Json.Nodes.JsonArray();
            foreach (var item in extra) mine.Add(item?.DeepClone());
        }
        // Entries are replaced whole. A derived "walk" takes the place of the base "walk" with all
        // its timelines; keys from the two are not mixed.
        foreach (var map in new[] { "events", "animations" })
        {
            if (derived[map] is not System.Text.Json.Nodes.JsonObject extra) continue;
            if (result[map] is not System.Text.Json.Nodes.JsonObject mine) result[map] = mine = new System.Text.Json.Nodes.JsonObject();
            foreach (var (k, v) in extra) mine[k] = v?.DeepClone();
        }
        // Skins merge down to the single attachment. If the base has torso and coat in a slot and
        // the derived rig gives only torso for it, the result has the new torso and the old coat.
        // The attachment itself is replaced whole, so its omitted fields get defaults, not the
        // base's values.
        if (derived["skins"] is System.Text.Json.Nodes.JsonObject skins)
        {
            if (result["skins"] is not System.Text.Json.Nodes.JsonObject mySkins) result["skins"] = mySkins = new System.Text.Json.Nodes.JsonObject();
            foreach (var (skinName, skinNode) in skins)
            {
                // A derived skin that is not an object is skipped, leaving the base's skin of that
                // name as it was.
                if (skinNode is not System.Text.Json.Nodes.JsonObject skin) continue;
                if (mySkins[skinName] is not System.Text.Json.Nodes.JsonObject target) mySkins[skinName] = target = new System.Text.Json.Nodes.JsonObject();
                foreach (var (slotName, slotNode) in skin)
                {
                    if (slotNode is not System.Text.Json.Nodes.JsonObject slotAtts) continue;
                    if (target[slotName] is not System.Text.Json.Nodes.JsonObject slotTarget) target[slotName] = slotTarget = new System.Text.Json.Nodes.JsonObject();
                    foreach (var (att, a) in slotAtts) slotTarget[att] = a?.DeepClone();
                }
            }
        }
        return result;
    }

    static SkeletonData Build(JsonElement root, string fallbackName)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the document is not an object");
        string name = Str(root, "name") ?? fallbackName;

        // Bones: parents must come first.
        var bones = new List<BoneData>();
        var boneByName = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        foreach (var b in Arr(root, "bones"))
        {
            string bn = Str(b, "name") ?? throw new InvalidDataException("a bone has no name");
            if (boneByName.ContainsKey(bn)) throw new InvalidDataException($"bone '{bn}' is defined twice");
            BoneData? parent = null;
            var pn = Str(b, "parent");
            // The lookup sees only the bones read so far, so a parent's index is below its child's
            // and neither a cycle nor a bone that is its own parent can occur. An absent parent,
            // or one that is not a string, makes a root.
            if (pn != null && !boneByName.TryGetValue(pn, out parent)) throw new InvalidDataException($"bone '{bn}' names parent '{pn}', which is not defined before it");
            // The index is the count before adding, which is the bone's position in the final
            // array; bone timelines find their bone by it.
            var bd = new BoneData(bones.Count, bn, parent)
            {
                Length = Num(b, "length", 0f), X = Num(b, "x", 0f), Y = Num(b, "y", 0f), Rotation = Num(b, "rotation", 0f),
                ScaleX = Num(b, "scaleX", 1f), ScaleY = Num(b, "scaleY", 1f),
            };
            bones.Add(bd); boneByName[bn] = bd;
        }
        if (bones.Count == 0) throw new InvalidDataException("the rig has no bones");

        var slots = new List<SlotData>();
        var slotByName = new Dictionary<string, SlotData>(StringComparer.Ordinal);
        foreach (var s in Arr(root, "slots"))
        {
            string sn = Str(s, "name") ?? throw new InvalidDataException("a slot has no name");
            string bn = Str(s, "bone") ?? throw new InvalidDataException($"slot '{sn}' has no bone");
            if (!boneByName.TryGetValue(bn, out var bone)) throw new InvalidDataException($"slot '{sn}' names unknown bone '{bn}'");
            if (slotByName.ContainsKey(sn)) throw new InvalidDataException($"slot '{sn}' is defined twice");
            // The index is again the array position, used by skins and slot timelines, and so also
            // the draw order. The attachment name is not checked against the skins here.
            var sd = new SlotData(slots.Count, sn, bone) { AttachmentName = Intern(Str(s, "attachment")), Color = Color(s, "color") };
            slots.Add(sd); slotByName[sn] = sd;
        }

        // Created up front, so a rig without any skins still has a default skin, only an empty
        // one.
        var defaultSkin = new Skin("default");
        var skins = new Dictionary<string, Skin>(StringComparer.Ordinal);
        if (root.TryGetProperty("skins", out var skinsEl) && skinsEl.ValueKind == JsonValueKind.Object)
        {
            foreach (var skinProp in skinsEl.EnumerateObject())
            {
                // "default" fills the default skin and is kept out of the dictionary below,
                // matching FindSkin, which treats that name separately.
                var skin = skinProp.Name == "default" ? defaultSkin : new Skin(skinProp.Name);
                foreach (var slotProp in Obj(skinProp.Value))
                {
                    if (!slotByName.TryGetValue(slotProp.Name, out var slot)) throw new InvalidDataException($"skin '{skinProp.Name}' names unknown slot '{slotProp.Name}'");
                    foreach (var attProp in Obj(slotProp.Value))
                    {
                        var a = attProp.Value;
                        string image = Str(a, "image") ?? throw new InvalidDataException($"attachment '{attProp.Name}' in skin '{skinProp.Name}' has no image");
                        var ad = new AttachmentData(Intern(attProp.Name)!, image)
                        {
                            X = Num(a, "x", 0f), Y = Num(a, "y", 0f), Rotation = Num(a, "rotation", 0f),
                            ScaleX = Num(a, "scaleX", 1f), ScaleY = Num(a, "scaleY", 1f),
                            Width = Num(a, "width", 1f), Height = Num(a, "height", 1f),
                            Pivot = new Vector2(Num(a, "pivotX", 0.5f), Num(a, "pivotY", 0.5f)), Color = Color(a, "color"),
                        };
                        // Must follow the initializer: it computes LocalMatrix from the position,
                        // rotation and scale just set, and without it the matrix would stay the
                        // identity.
                        ad.Build();
                        // Keyed by slot index and attachment name, so a later entry with the same
                        // pair replaces the earlier one.
                        skin.Add(slot.Index, ad);
                    }
                }
                if (skin != defaultSkin) skins[skin.Name] = skin;
            }
        }

        var events = new Dictionary<string, EventData>(StringComparer.Ordinal);
        // Events are declared before animations are read, since firings take their defaults from
        // here. "int" is read as a float and cut toward zero, so 2.9 gives 2.
        if (root.TryGetProperty("events", out var evEl) && evEl.ValueKind == JsonValueKind.Object)
            foreach (var e in evEl.EnumerateObject())
                events[e.Name] = new EventData(e.Name) { Int = (int)Num(e.Value, "int", 0f), Float = Num(e.Value, "float", 0f), String = Str(e.Value, "string") };

        var animations = new Dictionary<string, SkeletonAnimationData>(StringComparer.Ordinal);
        // ReadAnimation may add undeclared events to the dictionary, so the rig is built only
        // after this loop.
        if (root.TryGetProperty("animations", out var animEl) && animEl.ValueKind == JsonValueKind.Object)
            foreach (var a in animEl.EnumerateObject())
                animations[a.Name] = ReadAnimation(a.Name, a.Value, boneByName, slotByName, events);

        return new SkeletonData(name, bones.ToArray(), slots.ToArray(), defaultSkin, skins, events, animations);
    }

    /// <summary>
    /// Reads one animation, resolving bone and slot names to indices. An unknown name or timeline
    /// kind throws and so fails the whole rig. The duration grows with each timeline's last key and
    /// each event.
    /// </summary>
    static SkeletonAnimationData ReadAnimation(string name, JsonElement a, Dictionary<string, BoneData> bones, Dictionary<string, SlotData> slots, Dictionary<string, EventData> eventData)
    {
        float duration = 0f;
        var boneTimelines = new List<BoneTimeline>();
        foreach (var bp in Obj(a, "bones"))
        {
            if (!bones.TryGetValue(bp.Name, out var bone)) throw new InvalidDataException($"animation '{name}' names unknown bone '{bp.Name}'");
            foreach (var tp in Obj(bp.Value))
            {
                var prop = tp.Name switch
                {
                    "rotate" => BoneProperty.Rotate,
                    "translate" => BoneProperty.Translate,
                    "scale" => BoneProperty.Scale,
                    _ => throw new InvalidDataException($"animation '{name}' has unknown bone timeline '{tp.Name}'"),
                };
                var frames = Frames(tp.Value, name);
                var keys = Keys(frames);
                var x = new float[frames.Count]; var y = new float[frames.Count];
                // The value for an omitted x or y is the one that leaves the setup pose alone:
                // Apply multiplies scales, so 1, and adds translations, so 0. A scale key with
                // only x 2 gives (2, 1).
                float def = prop == BoneProperty.Scale ? 1f : 0f;
                for (int i = 0; i < frames.Count; i++)
                {
                    var f = frames[i];
                    // "angle" wins over "value", and 0 stands in when both are absent. Both are
                    // read in any case, so a "value" that is not a number throws even beside a
                    // good angle.
                    if (prop == BoneProperty.Rotate) { x[i] = Num(f, "angle", Num(f, "value", 0f)); y[i] = 0f; }
                    else { x[i] = Num(f, "x", def); y[i] = Num(f, "y", def); }
                }
                boneTimelines.Add(new BoneTimeline(bone.Index, prop, keys, x, y));
                duration = Math.Max(duration, keys.Last);
            }
        }

        var attachments = new List<AttachmentTimeline>();
        var colors = new List<ColorTimeline>();
        foreach (var sp in Obj(a, "slots"))
        {
            if (!slots.TryGetValue(sp.Name, out var slot)) throw new InvalidDataException($"animation '{name}' names unknown slot '{sp.Name}'");
            foreach (var tp in Obj(sp.Value))
            {
                var frames = Frames(tp.Value, name);
                var keys = Keys(frames);
                if (tp.Name == "attachment")
                {
                    var names = new string?[frames.Count];
                    // A key without a name stores null, which is how an animation empties a slot.
                    // Apply takes the key at or before the time without blending, so curves on
                    // these keys are checked but not used there.
                    for (int i = 0; i < frames.Count; i++) names[i] = Intern(Str(frames[i], "name"));
                    attachments.Add(new AttachmentTimeline(slot.Index, keys, names));
                }
                else if (tp.Name == "color")
                {
                    var cs = new Vector4[frames.Count];
                    // A key without a colour is white. Apply multiplies by the slot's setup
                    // colour, so white shows that colour unchanged.
                    for (int i = 0; i < frames.Count; i++) cs[i] = Color(frames[i], "color");
                    colors.Add(new ColorTimeline(slot.Index, keys, cs));
                }
                else throw new InvalidDataException($"animation '{name}' has unknown slot timeline '{tp.Name}'");
                duration = Math.Max(duration, keys.Last);
            }
        }

        var fired = new List<SkeletonEvent>();
        foreach (var e in Arr(a, "events"))
        {
            string en = Str(e, "name") ?? throw new InvalidDataException($"an event of animation '{name}' has no name");
            // An event that was not declared is added with default values, and later animations
            // firing the same name share that entry.
            if (!eventData.TryGetValue(en, out var ed)) eventData[en] = ed = new EventData(en);
            float t = Num(e, "time", 0f);
            // The initializer runs after the constructor has copied the defaults, so it has to
            // supply them again. Presence decides for the numbers: with a default of 5, "int": 0
            // gives 0 and no "int" gives 5.
            fired.Add(new SkeletonEvent(ed, t)
            {
                Int = e.TryGetProperty("int", out _) ? (int)Num(e, "int", 0f) : ed.Int,
                Float = e.TryGetProperty("float", out _) ? Num(e, "float", 0f) : ed.Float,
                String = Str(e, "string") ?? ed.String,
            });
            duration = Math.Max(duration, t);
        }
        // Firings may be listed in any order in the rig. The sort is not stable, so events with
        // equal times have no guaranteed order.
        fired.Sort((p, q) => p.Time.CompareTo(q.Time));
        // The stated duration can only lengthen the animation: with keys up to 0.8, an event at
        // 0.9 and a duration of 0.5, the result is 0.9.
        duration = Math.Max(duration, Num(a, "duration", 0f));
        return new SkeletonAnimationData(name, duration, boneTimelines.ToArray(), attachments.ToArray(), colors.ToArray(), fired.ToArray());
    }

    /// <summary>
    /// Guarantees what the timelines rely on: at least one key, because Sample reads the first
    /// without checking, and times that never go down, because KeyTimes.Find is a binary search.
    /// </summary>
    static List<JsonElement> Frames(JsonElement el, string anim)
    {
        if (el.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"a timeline of animation '{anim}' is not a list of keys");
        var list = el.EnumerateArray().ToList();
        if (list.Count == 0) throw new InvalidDataException($"a timeline of animation '{anim}' has no keys");
        float last = float.NegativeInfinity;
        foreach (var f in list)
        {
            float t = Num(f, "time", 0f);
            // Equal times are allowed and make a jump: with keys at 0, 0.5, 0.5 and 1, Find(0.5)
            // gives the second of the pair. A key without a time counts as 0, so it cannot follow
            // a later key.
            if (t < last || t < 0f) throw new InvalidDataException($"keys of animation '{anim}' are not in time order");
            last = t;
        }
        return list;
    }

    /// <summary>
    /// Splits the frames into the parallel arrays KeyTimes takes. A key's curve shapes the stretch
    /// to the next key, so the last key's curve is checked but does not affect sampling.
    /// </summary>
    static KeyTimes Keys(List<JsonElement> frames)
    {
        var times = new float[frames.Count]; var types = new CurveType[frames.Count]; var controls = new float[]?[frames.Count];
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            times[i] = Num(f, "time", 0f);
            // The arrays start out as zeros and nulls, so a key without a curve is Linear, the
            // enum's zero value.
            if (!f.TryGetProperty("curve", out var c)) continue;
            if (c.ValueKind == JsonValueKind.String)
            {
                types[i] = c.GetString() switch
                {
                    "stepped" => CurveType.Stepped,
                    "linear" => CurveType.Linear,
                    var other => throw new InvalidDataException($"unknown curve '{other}'"),
                };
            }
            else if (c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4)
            {
                types[i] = CurveType.Bezier;
                // The y values may leave 0..1 so that a curve can overshoot, within −2 to 3. The x
                // values are narrowed to 0..1 next, which keeps x from running backwards in time;
                // KeyTimes.Weight scans for the first sample at or past x and depends on that.
                // [1.4, 5, -0.2, 1] becomes [1, 3, 0, 1].
                controls[i] = c.EnumerateArray().Select(v => Math.Clamp(v.GetSingle(), -2f, 3f)).ToArray();
                controls[i]![0] = Math.Clamp(controls[i]![0], 0f, 1f);
                controls[i]![2] = Math.Clamp(controls[i]![2], 0f, 1f);
            }
            else throw new InvalidDataException("a curve is neither a name nor four numbers");
        }
        return new KeyTimes(times, types, controls);
    }

    // ---- small readers ----------------------------------------------------------------------
    static string? Intern(string? s) => s == null ? null : string.Intern(s);

    /// <summary>
    /// Lenient: a missing property, one of another kind, or a parent that is not an object all give
    /// null. The caller decides whether that is an error or a default.
    /// </summary>
    static string? Str(JsonElement e, string p) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(p, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Stricter than Str: only an absent property gives the fallback, while one that is present but
    /// not a number, null included, throws.
    /// </summary>
    static float Num(JsonElement e, string p, float fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(p, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"'{p}' is not a number");
        float f = v.GetSingle();
        // A number too large for a float, such as 1e40, can come back as infinity, which would
        // spread through every pose computed from it.
        if (!float.IsFinite(f)) throw new InvalidDataException($"'{p}' is not finite");
        return f;
    }

    /// <summary>
    /// Absent and null both mean an empty list; another kind throws. The parent must be an object,
    /// or TryGetProperty throws, which Read also catches.
    /// </summary>
    static IEnumerable<JsonElement> Arr(JsonElement e, string p)
    {
        if (!e.TryGetProperty(p, out var v) || v.ValueKind == JsonValueKind.Null) return Array.Empty<JsonElement>();
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"'{p}' is not a list");
        return v.EnumerateArray().ToList();
    }

    /// <summary>
    /// Lets a section be absent or null, unlike the overload below, which needs an object. So
    /// "bones": null in an animation is accepted, but a skin given as null fails the rig.
    /// </summary>
    static IEnumerable<JsonProperty> Obj(JsonElement e, string p)
        => e.TryGetProperty(p, out var v) && v.ValueKind != JsonValueKind.Null ? Obj(v) : Array.Empty<JsonProperty>();

    static IEnumerable<JsonProperty> Obj(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException("expected an object");
        return v.EnumerateObject().ToList();
    }

    /// <summary>RRGGBB or RRGGBBAA; absent means white.</summary>
    static Vector4 Color(JsonElement e, string p)
    {
        var s = Str(e, p);
        if (s == null) return Vector4.One;
        if (s.StartsWith('#')) s = s[1..];
        if (s.Length != 6 && s.Length != 8) throw new InvalidDataException($"colour '{s}' is not RRGGBB or RRGGBBAA");
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) throw new InvalidDataException($"colour '{s}' is not hexadecimal");
        // Moves RRGGBB up to make room for an opaque alpha: ff8000 becomes ff8000ff, giving about
        // (1, 0.502, 0, 1).
        if (s.Length == 6) v = (v << 8) | 0xff;
        return new Vector4(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }
}
