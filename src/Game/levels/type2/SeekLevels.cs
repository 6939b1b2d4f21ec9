using Game.Core;

namespace Game.Levels.Type2;

#pragma warning disable IDE1006
/// <summary>Living room: find the listed objects; the hint names the first one not found.</summary>
public sealed class B1_G3_Level : Type_2_Level
{
    public override void ShowHint() => ShowCommonHint();
}

/// <summary>Garden two screens wide: like the living room, and the hint glides the camera to the object.</summary>
public sealed class B1_G6_Level : Type_2_Level
{
    public override void ShowHint()
    {
        var o = ShowCommonHint();
        if (o != null) GlideCameraTo(o);
    }
}

/// <summary>Beach: one hint text for every object, shown on the first not found, with a camera glide.</summary>
public sealed class G35_Level : Type_2_Level
{
    public const string HintTerm = "G35_Hint_1";

    public override void ShowHint()
    {
        var o = FirstNotFound();
        if (o == null) return;
        _hintBase?.ShowHint(o.GameObject, GameText.Get(HintTerm));
        GlideCameraTo(o);
    }
}
#pragma warning restore IDE1006
