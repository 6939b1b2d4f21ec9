namespace Platform.Core;

/// <summary>
/// The application's own lifecycle: pause (window minimised or focus lost, the desktop's "background") and quit.
/// The window host raises these; the headless host never pauses. Listeners run on the main thread.
/// </summary>
public sealed class AppLifecycle
{
    public bool IsPaused { get; private set; }
    public bool IsQuitting { get; private set; }

    /// <summary>True when the app goes to the background, false when it returns.</summary>
    public event Action<bool>? PauseChanged;
    public event Action? Quitting;

    public void SetPaused(bool paused)
    {
        if (paused == IsPaused || IsQuitting) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
    }

    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Quitting?.Invoke();
    }

    /// <summary>The world's lifecycle service, created on first use.</summary>
    public static AppLifecycle Of(World world)
    {
        var l = world.GetService<AppLifecycle>();
        if (l == null) { l = new AppLifecycle(); world.SetService(l); }
        return l;
    }
}
