using System.Numerics;
using Game.Screens;
using Platform.Core;
using Platform.Ui;

namespace Game.Core;

/// <summary>A prepared review flow, handed back by the review service and used once to launch it.</summary>
public sealed class PlayReviewInfo
{
    public DateTime PreparedUtc { get; init; }
}

public enum ReviewErrorCode { NoError = 0, ErrorRequestFlow = 1, ErrorLaunchFlow = 2, ServiceUnavailable = 3 }

/// <summary>An asynchronous step of the review service; routines wait while it is not done.</summary>
public sealed class ReviewOperation<T> : IRoutineWait where T : class
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }
    public bool KeepWaiting => !IsDone;

    public void Complete(T? result, ReviewErrorCode error = ReviewErrorCode.NoError)
    {
        if (IsDone) return;
        Result = result;
        Error = error;
        IsDone = true;
    }

    public static ReviewOperation<T> Done(T? result, ReviewErrorCode error = ReviewErrorCode.NoError)
    {
        var op = new ReviewOperation<T>();
        op.Complete(result, error);
        return op;
    }
}

/// <summary>Result of a launched review flow: nothing is said about what the player chose.</summary>
public sealed class ReviewLaunch
{
    public static readonly ReviewLaunch Instance = new();
}

/// <summary>The platform's in-app review service and the store page of the app.</summary>
public interface IReviewService
{
    /// <summary>Prepares a review flow.</summary>
    ReviewOperation<PlayReviewInfo> RequestReviewFlow();
    /// <summary>Shows the review flow prepared by <see cref="RequestReviewFlow"/>; completes when it closes.</summary>
    ReviewOperation<ReviewLaunch> LaunchReviewFlow(PlayReviewInfo info);
    /// <summary>Opens the store page of the app's own package.</summary>
    void OpenStorePage(string packageId);
}

/// <summary>Where the store page of a package is: a setting (BRAINYBITS_STORE_URL, "{0}" for the package).</summary>
public static class StorePage
{
    public const string PackageId = "com.brainybits.puzzle";
    public const string Setting = "BRAINYBITS_STORE_URL";
    public const string DefaultPattern = "https://store.brainybits.example/app/{0}";

    public static string AddressOf(string packageId, string? pattern = null)
    {
        pattern ??= Environment.GetEnvironmentVariable(Setting) is { Length: > 0 } p ? p : DefaultPattern;
        var id = Uri.EscapeDataString(packageId ?? "");
        return pattern.Contains("{0}", StringComparison.Ordinal) ? pattern.Replace("{0}", id, StringComparison.Ordinal) : pattern + id;
    }
}

/// <summary>
/// The desktop's stand-in for the in-app review service: preparing always succeeds; launching draws a small
/// "Rate this game" dialog over the game, and the flow ends when the player answers it. A desktop has no store
/// app, so the store page is written to the log (and kept in <see cref="OpenedPages"/>); nothing is started.
/// </summary>
public sealed class DesktopReviewService : IReviewService
{
    readonly World _world;
    public DesktopReviewService(World world) => _world = world;

    public readonly List<string> OpenedPages = new();
    /// <summary>The dialog of the flow being shown, if any.</summary>
    public ReviewDialog? Dialog { get; private set; }
    /// <summary>Makes the next request or launch fail (tests and demos of the fallback).</summary>
    public ReviewErrorCode FailRequest { get; set; }
    public ReviewErrorCode FailLaunch { get; set; }

    public static IReviewService Of(World world)
    {
        var s = world.GetService<IReviewService>();
        if (s == null) { s = new DesktopReviewService(world); world.SetService(s); }
        return s;
    }

    public ReviewOperation<PlayReviewInfo> RequestReviewFlow()
        => FailRequest != ReviewErrorCode.NoError
            ? ReviewOperation<PlayReviewInfo>.Done(null, FailRequest)
            : ReviewOperation<PlayReviewInfo>.Done(new PlayReviewInfo { PreparedUtc = _world.Clock.UtcNow() });

    public ReviewOperation<ReviewLaunch> LaunchReviewFlow(PlayReviewInfo info)
    {
        if (FailLaunch != ReviewErrorCode.NoError) return ReviewOperation<ReviewLaunch>.Done(null, FailLaunch);
        var op = new ReviewOperation<ReviewLaunch>();
        if (Dialog != null && !Dialog.IsDestroyed) Dialog.Close(null);
        Dialog = ReviewDialog.Show(_world, answer =>
        {
            _world.Log.Info(answer ? "Review stand-in: the player chose to rate." : "Review stand-in: the player chose not now.");
            op.Complete(ReviewLaunch.Instance);
        });
        return op;
    }

    public void OpenStorePage(string packageId)
    {
        var address = StorePage.AddressOf(packageId);
        OpenedPages.Add(address);
        _world.Log.Warning($"Store page (not opened on the desktop): {address}");
    }
}

/// <summary>The stand-in review dialog: a title, a line of text and two buttons on its own canvas above the game.</summary>
public sealed class ReviewDialog : Component
{
    Action<bool>? _answered;
    public ButtonEffectLogic? rateButton, laterButton;

    public const int SortOrder = 900;

    public static ReviewDialog Show(World world, Action<bool> answered)
    {
        var canvas = UiFactory.Canvas(world, "ReviewDialog", SortOrder);
        canvas.ReferenceResolution = new Vector2(540, 960);
        var root = canvas.Transform;
        ScreenKit.Backdrop(root, 0.55f);
        var (main, _) = ScreenKit.Panel(root, "Review_Title", 460, 400, 20);
        ScreenKit.Picture(main.Transform, "Stars", "ui/icon_star", 0.5f, 1, 84, 84, 0, -128);
        var text = ScreenKit.Label(main.Transform, "Text", "Review_Content", 26, 0.5f, 1, 390, 110, 0, -232);
        text.Wrap = true;
        var rate = ScreenKit.WideButton(main.Transform, "BtnRate", "green", "Review_Rate", null, 0.5f, 0, 190, 74, -100, 64);
        var later = ScreenKit.WideButton(main.Transform, "BtnLater", "secondary", "Review_Later", null, 0.5f, 0, 190, 74, 100, 64);
        var d = canvas.GameObject.AddComponent<ReviewDialog>();
        d._answered = answered;
        d.rateButton = rate.Button;
        d.laterButton = later.Button;
        rate.Button.onClick.AddListener(() => d.Close(true));
        later.Button.onClick.AddListener(() => d.Close(false));
        return d;
    }

    /// <summary>Closes the dialog with the player's answer (null: closed without one, as when a new flow replaces it).</summary>
    public void Close(bool? rate)
    {
        var cb = _answered;
        _answered = null;
        if (!GameObject.IsDestroyed) World.Destroy(GameObject);
        if (cb != null) cb(rate ?? false);
    }
}
