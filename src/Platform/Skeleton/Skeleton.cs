using System.Numerics;

namespace Platform.Skeletons;

/// <summary>A bone of a live skeleton: its current local pose and its transform in skeleton space.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent) { Data = data; Parent = parent; SetToSetupPose(); }
    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;
    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }

    /// <summary>Bone space to skeleton space (the skeleton object's local space).</summary>
    public Matrix3x2 SkeletonMatrix { get; private set; } = Matrix3x2.Identity;

    public Vector2 SkeletonPosition => new(SkeletonMatrix.M31, SkeletonMatrix.M32);
    /// <summary>Rotation of the bone's x axis in skeleton space, degrees.</summary>
    public float SkeletonRotation => MathF.Atan2(SkeletonMatrix.M12, SkeletonMatrix.M11) * 180f / MathF.PI;
    /// <summary>Where the bone ends (its tip) in skeleton space.</summary>
    public Vector2 SkeletonTip => Vector2.Transform(new Vector2(Data.Length, 0f), SkeletonMatrix);

    public void SetToSetupPose() { X = Data.X; Y = Data.Y; Rotation = Data.Rotation; ScaleX = Data.ScaleX; ScaleY = Data.ScaleY; }

    internal void UpdateMatrix()
    {
        var local = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(X, Y);
        SkeletonMatrix = Parent == null ? local : local * Parent.SkeletonMatrix;
    }
}

/// <summary>A slot of a live skeleton: its current attachment (looked up through the skin) and colour.</summary>
public sealed class Slot
{
    readonly Skeleton _skeleton;
    internal Slot(Skeleton skeleton, SlotData data, Bone bone) { _skeleton = skeleton; Data = data; Bone = bone; Color = data.Color; }
    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    /// <summary>Colour from the setup pose and colour timelines (reset each time the animation state applies).</summary>
    public Vector4 Color { get; set; }
    /// <summary>Extra tint set by code; kept across animation.</summary>
    public Vector4 Tint { get; set; } = Vector4.One;
    /// <summary>Name of the shown attachment, or null when the slot is empty.</summary>
    public string? AttachmentName { get; private set; }
    /// <summary>The shown attachment, or null when the slot is empty or the skin has none of that name.</summary>
    public AttachmentData? Attachment { get; private set; }

    public void SetAttachmentName(string? name)
    {
        if (ReferenceEquals(name, AttachmentName) && (name == null || Attachment != null)) return;
        AttachmentName = name;
        Attachment = name == null ? null : _skeleton.ResolveAttachment(Data.Index, name);
    }

    /// <summary>Shows nothing in this slot (until an animation keys it or the setup attachment is restored).</summary>
    public void ClearAttachment() => SetAttachmentName(null);

    /// <summary>Gives the slot back the attachment its setup pose names.</summary>
    public void RestoreSetupAttachment() => SetAttachmentName(Data.AttachmentName);

    internal void Resolve() => Attachment = AttachmentName == null ? null : _skeleton.ResolveAttachment(Data.Index, AttachmentName);
}

/// <summary>
/// A live pose of a rig: bones with their current transforms, slots with their attachments and colours, the
/// draw order and the skin. Posed by an <see cref="AnimationState"/>, then <see cref="UpdateWorldTransform"/>.
/// </summary>
public sealed class Skeleton
{
    readonly Bone[] _bones;
    readonly Slot[] _slots;
    readonly Slot[] _drawOrder;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        _bones = new Bone[data.Bones.Length];
        for (int i = 0; i < _bones.Length; i++)
        {
            var bd = data.Bones[i];
            _bones[i] = new Bone(bd, bd.Parent == null ? null : _bones[bd.Parent.Index]);
        }
        _slots = new Slot[data.Slots.Length];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot(this, data.Slots[i], _bones[data.Slots[i].Bone.Index]);
        _drawOrder = (Slot[])_slots.Clone();
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;
    /// <summary>Slots back to front.</summary>
    public IReadOnlyList<Slot> DrawOrder => _drawOrder;
    /// <summary>The named skin, or null for the default skin alone.</summary>
    public Skin? Skin { get; private set; }
    /// <summary>Multiplies every slot's colour (alpha fades the whole skeleton).</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public Bone? FindBone(string name) { foreach (var b in _bones) if (b.Data.Name == name) return b; return null; }
    public Slot? FindSlot(string name) { foreach (var s in _slots) if (s.Data.Name == name) return s; return null; }

    /// <summary>
    /// Switches the skin; slots keep their attachment names and pick up the new skin's pictures. Returns false
    /// (keeping the current skin) when the rig has no skin of that name. Null or "default" selects the default skin.
    /// </summary>
    public bool SetSkin(string? name)
    {
        Skin? skin = null;
        if (name != null && name != "default")
        {
            skin = Data.FindSkin(name);
            if (skin == null) return false;
        }
        Skin = skin;
        foreach (var s in _slots) s.Resolve();
        return true;
    }

    /// <summary>Sets an attachment by slot name; false when the slot does not exist.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        var s = FindSlot(slotName);
        if (s == null) return false;
        s.SetAttachmentName(attachmentName);
        return true;
    }

    internal AttachmentData? ResolveAttachment(int slot, string name) => Skin?.Get(slot, name) ?? Data.DefaultSkin.Get(slot, name);

    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }
    public void SetBonesToSetupPose() { foreach (var b in _bones) b.SetToSetupPose(); }

    /// <summary>Setup attachments, colours and draw order.</summary>
    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < _slots.Length; i++)
        {
            var s = _slots[i];
            s.Color = s.Data.Color;
            s.SetAttachmentName(s.Data.AttachmentName);
            _drawOrder[i] = s;
        }
    }

    /// <summary>Computes every bone's transform in skeleton space (parents come before their children).</summary>
    public void UpdateWorldTransform()
    {
        for (int i = 0; i < _bones.Length; i++) _bones[i].UpdateMatrix();
    }

    /// <summary>Attachment space to skeleton space for a slot's current attachment.</summary>
    public static Matrix3x2 AttachmentMatrix(Slot slot, AttachmentData a) => a.LocalMatrix * slot.Bone.SkeletonMatrix;
}
