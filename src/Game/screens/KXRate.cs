using Game.Core;
using Game.Screens.KX.Rate;
using Platform.Core;

namespace Game.Screens;

#pragma warning disable IDE1006
/// <summary>
/// Asks for a rating once in the life of an installation: the first time the player leaves a level with the
/// in-game home button. The stored flag is set before the panel is made, so a crash or restart never asks again.
/// </summary>
public sealed class KXRate : Component
{
    public static KXRate? instance { get; private set; }
    /// <summary>Builds the rating panel under a parent (the panel's template).</summary>
    public Func<Transform, RateManager> ratePrefab = RateManager.Build;
    public Transform? canvasTrans;
    public bool _rate;
    /// <summary>The panel made by the last prompt.</summary>
    public RateManager? Panel { get; private set; }

    /// <summary>Adds the trigger to the game scene, making the panel under <paramref name="canvas"/>.</summary>
    public static KXRate AddTo(World world, Transform canvas)
    {
        var k = new KXRate { canvasTrans = canvas };
        world.CreateObject("KXRate", canvas).AddComponent(k);
        return k;
    }

    protected override void Awake()
    {
        instance = this;
        _rate = PrefData.show_rate;
        PopupGamePlay.CheckRate = CheckRate;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void CheckRate()
    {
        if (_rate) return;
        _rate = true;
        PrefData.show_rate = true;
        PrefData.Store.Save();
        CallRatePopup();
    }

    public void CallRatePopup()
    {
        var parent = canvasTrans ?? Transform;
        Panel = ratePrefab(parent);
        Panel.ShowPopup();
    }
}
#pragma warning restore IDE1006
