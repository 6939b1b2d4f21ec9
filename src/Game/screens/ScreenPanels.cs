using Game.Core;
using Platform.Core;

namespace Game.Screens;

/// <summary>
/// Builds the real screen panels of the home-and-game scene in place of the stand-ins, one per registry slot.
/// Slots it does not know (settings, language, daily prize, ad break) keep their stand-ins.
/// </summary>
public static class ScreenPanels
{
    /// <summary>The panel factory for <see cref="GameSceneOptions.Panels"/>: a panel for a slot name, or null.</summary>
    public static PopupBase? Create(World w, string name, Transform placeholder)
    {
        if (name == "PopupHome") ResetStatics();
        var parent = placeholder.Parent;
        var go = parent != null ? w.CreateObject(name, parent) : w.CreateObject(name);
        go.SetActive(false);
        ScreenKit.Rect(go).Stretch();
        PopupBase? panel = name switch
        {
            "PopupHome" => PopupHome.Build(go),
            "PopupGamePlay" => PopupGamePlay.Build(go),
            "PopupWinGame" => PopupWinGame.Build(go),
            "PopupLoseGame" => PopupLoseGame.Build(go),
            "PopupAdditionalTime" => PopupAdditionalTime.Build(go),
            "PopupUnlockLv" => PopupUnlockLv.Build(go),
            "PopupUnlockAllLv" => PopupUnlockAllLv.Build(go),
            "PopupChestRoom" => PopupChestRoom.Build(go),
            "PopupHint" => PopupHint.Build(go),
            _ => null,
        };
        if (panel == null) { w.Destroy(go); return null; }
        if (panel is PopupWinGame && go.GetComponent<PhotoCapture>() is { } photo)
            photo.centerTransform = w.FindObjectOfType<LevelManager>(includeInactive: true)?.Transform;
        return panel;
    }

    /// <summary>The screens' statics back to a fresh run (the unlock-all ad count starts at 0 every run).</summary>
    public static void ResetStatics()
    {
        PopupUnlockAllLv.ResetStatics();
        PopupGamePlay.ResetStatics();
        PopupHint.ResetStatics();
        PopupWinGame.ResetStatics();
        PhotoCapture.ResetStatics();
        UiCollectKeys.ResetStatics();
    }
}
