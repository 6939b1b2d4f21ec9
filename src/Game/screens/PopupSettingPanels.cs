using Platform.Core;

namespace Game.Screens;

/// <summary>
/// Builds the settings, language and daily prize panels of the home-and-game scene in place of their stand-ins.
/// The language panel starts active in the scene, so its creation step applies the stored (or the system)
/// language at load; it then waits hidden like every other panel.
/// </summary>
public static class PopupSettingPanels
{
    /// <summary>A panel for a registry slot this family builds, or null.</summary>
    public static PopupBase? Create(World w, string name, Transform placeholder)
    {
        if (name is not ("PopupSetting" or "PopupLocalization" or "PopupDaily")) return null;
        var parent = placeholder.Parent;
        var go = parent != null ? w.CreateObject(name, parent) : w.CreateObject(name);
        go.SetActive(false);
        ScreenKit.Rect(go).Stretch();
        PopupBase panel = name switch
        {
            "PopupSetting" => PopupSetting.Build(go),
            "PopupLocalization" => PopupLocalization.Build(go),
            _ => PopupDaily.Build(go),
        };
        if (panel is PopupLocalization)
        {
            go.SetActive(true);
            go.SetActive(false);
        }
        return panel;
    }
}
