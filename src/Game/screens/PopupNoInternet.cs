namespace Game.Screens;

/// <summary>Shown while the device has no network; blocks the home list's native-ad touches.</summary>
public sealed class PopupNoInternet : PopupBase
{
    public override void Show(object? data)
    {
        base.Show(data);
        UiManager.instance?.EnableNativeAdsCollider(false);
    }

    public override void Hide()
    {
        base.Hide();
        UiManager.instance?.EnableNativeAdsCollider(true);
    }
}
