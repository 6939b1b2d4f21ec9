/*
 * Drives a rating panel from opening to closing, together with the review request behind its fifth
 * star. Start prepares review information in the background; ShowPopup resets the panel and slides
 * it in, and OnStarClick leads either to the feedback field or to LaunchReview. All closing goes
 * through HidePopup, which slides the panel out, switches the canvas off and then requests the
 * interstitial. Slides share one handle and the feedback opening has its own, so a new slide
 * replaces the running one without touching the feedback animation. Build must run first, since it
 * creates the widgets and connects the stars and the submit button.
 */
using System.Collections;
using System.Numerics;
using Game.Core;
using Platform.Core;
using Platform.Text;
using Platform.Ui;

namespace Game.Screens.KX.Rate;

#pragma warning disable IDE1006
/// <summary>
/// The rating panel: slides up with five stars. The fifth star starts the in-app review flow (the store page when
/// it cannot run); a lower star opens the feedback area. Closing requests the rating interstitial. The slide and
/// the feedback opening are short routines (0.2 s), so they behave the same with or without drawing.
/// </summary>
public sealed class RateManager : Component
{
    /// <summary>
    /// Lit star pictures in star order; the index matches the value passed to OnStarClick, from 0
    /// to 4.
    /// </summary>
    public List<GameObject> starsOn = new();
    public RectTransform? starRow;
    public GameObject? feedbackObj;
    public GameObject? titleObject;
    public RectTransform? container;
    public RectTransform? topPoint;
    /// <summary>The panel's root (enabled while shown).</summary>
    public GameObject? canvas;
    public ButtonEffectLogic? btnBackdrop;
    public GameObject? objSubmitGray, objSubmitGreen;
    /// <summary>
    /// Length of both animations in seconds; zero or less makes them jump straight to their end
    /// state.
    /// </summary>
    public float effectTime = 0.2f;
    /// <summary>
    /// The first handle holds the panel's slide in either direction, the second the opening of the
    /// feedback area.
    /// </summary>
    public RoutineHandle sequence1, sequence2;
    public bool showFB;
    /// <summary>
    /// How far below its resting place the panel starts and ends. The container is 540 high with
    /// its pivot at the bottom, so at -852 its top edge lies 312 below the screen's bottom edge.
    /// </summary>
    public float panelHeight = 852f;
    /// <summary>
    /// True from ShowPopup until closing begins, not until the slide out ends; OnSubmit relies on
    /// this to ignore taps on a panel that is already leaving.
    /// </summary>
    public static bool isShowing { get; private set; }
    public IReviewService? _reviewManager;
    public PlayReviewInfo? _playReviewInfo;
    /// <summary>
    /// The background preparation begun in Start, kept so that LaunchReview can stop it before
    /// running its own.
    /// </summary>
    RoutineHandle _coroutine;
    bool _initDone;

    public List<ButtonEffectLogic> starButtons = new();
    public ButtonEffectLogic? btnSubmit;
    public TextInput? feedbackInput;
    /// <summary>The panel's graphics with their own alpha, faded together as one group.</summary>
    readonly List<(UiGraphic Graphic, float Alpha)> _group = new();
    /// <summary>
    /// The last applied fade factor, from which HidePopup continues when it interrupts a slide in.
    /// </summary>
    float _groupAlpha = 1f;

    public float CanvasGroupAlpha => _groupAlpha;
    /// <summary>Whether the store page was opened by this panel (review unavailable or failed).</summary>
    public int StorePageOpens { get; private set; }
    /// <summary>
    /// Set as soon as the launch is requested, before its outcome is known, so it stays true even
    /// if the launch then fails.
    /// </summary>
    public bool ReviewLaunched { get; private set; }

    internal static void ResetStatics() => isShowing = false;

    protected override void Start()
    {
        // Not forced, so a failed preparation at startup opens nothing; the fifth star tries again
        // with force.
        _coroutine = StartRoutine(InitReview(false));
    }

    protected override void OnDestroy()
    {
        StopSequence(ref sequence1);
        StopSequence(ref sequence2);
        // The flag is static and would otherwise still read true after a panel destroyed while
        // open.
        isShowing = false;
    }

    public void ShowPopup()
    {
        isShowing = true;
        objSubmitGray?.SetActive(true);
        objSubmitGreen?.SetActive(false);
        foreach (var s in starsOn) s.SetActive(false);
        showFB = false;
        canvas?.SetActive(true);
        if (container != null) container.AnchoredPosition = new Vector2(0, -panelHeight);
        // Also cancels a slide out in progress, whose end step would otherwise switch off the
        // reopened canvas and request an ad.
        StopSequence(ref sequence1);
        // The backdrop starts to close the panel only once the slide in has finished, so a tap
        // during the animation does not dismiss it.
        sequence1 = StartRoutine(Slide(0f, 1f, -panelHeight, 0f, () => btnBackdrop?.onClick.AddListener(HidePopup)));
    }

    public void HidePopup()
    {
        isShowing = false;
        btnBackdrop?.onClick.RemoveAllListeners();
        // If the slide in is still running, its end step is dropped too, so the backdrop listener
        // just removed is not added again.
        StopSequence(ref sequence1);
        float fromY = container?.AnchoredPosition.Y ?? 0f;
        // Starts from the current alpha and height, so closing halfway through the slide in
        // reverses from there without a jump. The canvas goes off and the ad is requested only
        // after the panel has left.
        sequence1 = StartRoutine(Slide(_groupAlpha, 0f, fromY, -panelHeight, () =>
        {
            canvas?.SetActive(false);
            try { AdsHub.Ads.ShowInterstitial(0, AdsWhere.game_rate, true); }
            catch (Exception e) { World.Log.Error($"Interstitial request failed: {e}"); }
        }));
    }

    /// <summary>
    /// The value counts from 0: a tap on the third star passes 2, lights stars 0 to 2 and opens the
    /// feedback; only 4, the fifth star, goes on to the review.
    /// </summary>
    public void OnStarClick(int value)
    {
        objSubmitGray?.SetActive(false);
        objSubmitGreen?.SetActive(true);
        for (int i = 0; i < starsOn.Count; i++) starsOn[i].SetActive(i <= value);
        if (value < 4) ShowFeedback();
        else RateAndReview();
    }

    public void ShowFeedback()
    {
        // Choosing another low star while the feedback is open changes the lit stars but does not
        // replay the animation.
        if (showFB) return;
        showFB = true;
        if (feedbackObj != null) ScreenKit.SetScale(feedbackObj.Transform, 0f);
        titleObject?.SetActive(false);
        StopSequence(ref sequence2);
        sequence2 = StartRoutine(OpenFeedback());
    }

    public void RateAndReview()
    {
        // The launch runs on the trigger, which outlives the panel's hidden canvas.
        var owner = (Component?)KXRate.instance ?? this;
        owner.StartRoutine(LaunchReview());
        HidePopup();
    }

    /// <summary>The submit button: thanks the player and closes (the feedback text is kept on the device only).</summary>
    public void OnSubmit()
    {
        // The green button is active only after a star has been chosen, so this rejects a submit
        // without a rating as well as a second one while the panel slides out.
        if (objSubmitGreen == null || !objSubmitGreen.ActiveSelf || !isShowing) return;
        int length = feedbackInput?.Text.Length ?? 0;
        if (length > 0) World.Log.Info($"Rating feedback written ({length} characters).");
        HidePopup();
    }

    /// <summary>
    /// Polls the request once per frame and stores its result in _playReviewInfo. On failure that
    /// field is left as it was, and the store page opens only when force is true.
    /// </summary>
    public IEnumerator InitReview(bool force)
    {
        _reviewManager ??= DesktopReviewService.Of(World);
        var request = _reviewManager.RequestReviewFlow();
        while (!request.IsDone) yield return null;
        _initDone = true;
        if (request.Error == ReviewErrorCode.NoError && request.Result != null) { _playReviewInfo = request.Result; yield break; }
        if (force) DirectlyOpen();
    }

    /// <summary>
    /// Uses the prepared review information if there is any, otherwise requests it now. A failed
    /// request or a failed launch ends at the store page.
    /// </summary>
    IEnumerator LaunchReview()
    {
        if (_playReviewInfo == null)
        {
            // Stops a background preparation that may still be waiting, so that two requests do
            // not both write the result.
            if (_coroutine.IsValid) World.Routines.Stop(_coroutine);
            // Stepped by hand inside this routine, so the lines below run only after the forced
            // preparation has finished.
            var init = InitReview(true);
            while (init.MoveNext()) yield return init.Current;
            if (_playReviewInfo == null) yield break;     // the store page was opened instead
        }
        var launch = _reviewManager!.LaunchReviewFlow(_playReviewInfo);
        ReviewLaunched = true;
        while (!launch.IsDone) yield return null;
        // The information serves one launch; clearing it makes the next fifth star request a new
        // one.
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError) DirectlyOpen();
    }

    public void DirectlyOpen()
    {
        StorePageOpens++;
        (_reviewManager ?? DesktopReviewService.Of(World)).OpenStorePage(StorePage.PackageId);
    }

    /// <summary>Whether the first preparation has finished (with or without a review).</summary>
    public bool ReviewPrepared => _initDone;

    // ---- sequences -------------------------------------------------------------------------------

    void StopSequence(ref RoutineHandle h)
    {
        // The validity check allows calls before anything was started, and clearing the caller's
        // field through ref keeps a stopped handle from being used again.
        if (h.IsValid) World.Routines.Stop(h);
        h = default;
    }

    /// <summary>
    /// Moves alpha and height together by the elapsed share of effectTime. Sliding in, 0.05 s of
    /// 0.2 s gives k = 0.25, so alpha is 0.25 and y is -852 + 852 * 0.25 = -639. If the routine is
    /// stopped early, done does not run.
    /// </summary>
    IEnumerator Slide(float alphaFrom, float alphaTo, float yFrom, float yTo, Action done)
    {
        float t = 0;
        while (true)
        {
            float k = effectTime <= 0 ? 1 : Math.Clamp(t / effectTime, 0, 1);
            SetGroupAlpha(alphaFrom + (alphaTo - alphaFrom) * k);
            if (container != null) container.AnchoredPosition = new Vector2(0, yFrom + (yTo - yFrom) * k);
            // Tested after the values are applied, so the exact end position is set before done
            // runs.
            if (k >= 1) break;
            yield return null;
            t += Clock.UnscaledDeltaTime;
        }
        done();
    }

    /// <summary>
    /// Raises the star row to the top point, where the hidden title was, while the feedback area
    /// grows from nothing. With Build's positions the row goes from -250 to -96, so halfway it is
    /// at -173.
    /// </summary>
    IEnumerator OpenFeedback()
    {
        if (starRow == null || topPoint == null) yield break;
        var from = starRow.AnchoredPosition;
        var to = topPoint.AnchoredPosition;
        float t = 0;
        while (true)
        {
            float k = effectTime <= 0 ? 1 : Math.Clamp(t / effectTime, 0, 1);
            starRow.AnchoredPosition = Vector2.Lerp(from, to, k);
            if (feedbackObj != null) ScreenKit.SetScale(feedbackObj.Transform, k);
            if (k >= 1) yield break;
            yield return null;
            t += Clock.UnscaledDeltaTime;
        }
    }

    void SetGroupAlpha(float a)
    {
        // Collected once, on the first fade, while the graphics still have their own alpha;
        // collecting again mid-fade would take dimmed values as the base. Inactive ones are
        // included because stars and submit buttons are switched on later.
        if (_group.Count == 0 && canvas != null)
            foreach (var g in canvas.GetComponentsInChildren<UiGraphic>(includeInactive: true)) _group.Add((g, g.Alpha));
        _groupAlpha = a;
        // Multiplying keeps relative transparency: a graphic with base 0.45 shows 0.225 at half
        // fade and returns to 0.45 at full.
        foreach (var (g, baseAlpha) in _group) g.Alpha = baseAlpha * a;
    }

    // ---- the panel's template ----------------------------------------------------------------------

    /// <summary>Builds the panel under <paramref name="parent"/> (a full-screen root, initially hidden).</summary>
    public static RateManager Build(Transform parent)
    {
        var root = ScreenKit.Fill(parent, "RatePanel");
        root.SetActive(false);
        var p = new RateManager { canvas = root };
        var backdrop = ScreenKit.Backdrop(root.Transform, 0.6f);
        p.btnBackdrop = backdrop.GameObject.AddComponent<ButtonEffectLogic>();
        p.btnBackdrop.hasEffect = false;
        p.btnBackdrop.hasSound = false;

        var box = ScreenKit.Node(root.Transform, "Container");
        p.container = ScreenKit.Rect(box);
        // Anchored and pivoted at the bottom centre, so y = 0 rests on the screen's bottom edge
        // and negative values lie below it, as Slide expects.
        p.container.AnchorMin = p.container.AnchorMax = new Vector2(0.5f, 0);
        p.container.Pivot = new Vector2(0.5f, 0);
        p.container.SizeDelta = new Vector2(520, 540);
        // The panel picture takes taps itself, so that they do not reach the backdrop behind it
        // and close the panel.
        ScreenKit.AddPicture(box, "ui/popup_panel", preserve: false).RaycastTarget = true;
        var bt = box.Transform;

        var title = ScreenKit.Node(bt, "Title", 0.5f, 1, 480, 150, 0, -95);
        p.titleObject = title;
        ScreenKit.Label(title.Transform, "TxtTitle", "Rate_Title", 38, 0.5f, 1, 440, 60, 0, -40);
        ScreenKit.Label(title.Transform, "TxtContent", "Rate_Content", 26, 0.5f, 0, 440, 44, 0, 30, new Platform.Rendering.Color(0.5f, 0.3f, 0.18f, 1f)).Bold = false;

        var top = ScreenKit.Node(bt, "TopPoint", 0.5f, 1, 440, 88, 0, -96);
        p.topPoint = ScreenKit.Rect(top);
        var row = ScreenKit.Node(bt, "StarRow", 0.5f, 1, 450, 88, 0, -250);
        p.starRow = ScreenKit.Rect(row);
        for (int i = 0; i < 5; i++)
        {
            // A copy for each pass, because the listeners would otherwise share the loop variable
            // and all report 5.
            int value = i;
            // Spaced 88 apart around the middle star, giving x = -176, -88, 0, 88 and 176.
            var star = ScreenKit.ArtButton(row.Transform, $"Star{i}", "ui/icon_star_empty", 0.5f, 0.5f, 80, 80, (i - 2) * 88, 0, preserve: true);
            var on = ScreenKit.Picture(star.Transform, "On", "ui/icon_star", 0.5f, 0.5f, 80, 80);
            on.GameObject.SetActive(false);
            p.starsOn.Add(on.GameObject);
            p.starButtons.Add(star);
            star.onClick.AddListener(() => p.OnStarClick(value));
        }

        var fb = ScreenKit.Node(bt, "Feedback", 0.5f, 1, 460, 230, 0, -275);
        p.feedbackObj = fb;
        // Kept active but scaled to nothing until OpenFeedback enlarges it.
        ScreenKit.SetScale(fb.Transform, 0f);
        ScreenKit.Label(fb.Transform, "TxtFeedback", "Rate_Feedback", 28, 0.5f, 1, 440, 44, 0, -22);
        var field = ScreenKit.Node(fb.Transform, "Input", 0.5f, 0, 430, 150, 0, 80);
        // A plain writing field with a thin dark frame.
        var frame = ScreenKit.Fill(field.Transform, "Frame", -3).AddComponent<Image>();
        frame.Color = ScreenKit.Ink;
        var input = ScreenKit.Fill(field.Transform, "Field").AddComponent<TextInput>();
        input.Color = new Platform.Rendering.Color(1f, 0.99f, 0.96f, 1f);
        input.RaycastTarget = true;
        input.CharacterLimit = 200;
        var typed = ScreenKit.Label(field.Transform, "Text", null, 22, 0.5f, 0.5f, 390, 120, 0, 0, ScreenKit.Ink);
        typed.Bold = false; typed.Wrap = true; typed.Alignment = TextAlign.Left; typed.VerticalAlignment = VerticalAlign.Top;
        var hint = ScreenKit.Label(field.Transform, "Placeholder", "Rate_FeedbackHint", 22, 0.5f, 0.5f, 390, 120, 0, 0, new Platform.Rendering.Color(0.55f, 0.45f, 0.38f, 1f));
        hint.Bold = false; hint.Alignment = TextAlign.Left; hint.VerticalAlignment = VerticalAlign.Top;
        input.TextComponent = typed;
        input.Placeholder = hint;
        p.feedbackInput = input;

        // Both submit buttons occupy the same place; ShowPopup shows this one and the first star
        // tap swaps in the green one, which alone has a listener.
        var gray = ScreenKit.WideButton(bt, "BtnSubmitGray", "secondary", "Rate_Submit", null, 0.5f, 0, 260, 78, 0, 70);
        gray.Button.interactable = false;
        // The inactive look: the same button, faded.
        foreach (var g in gray.Button.GameObject.GetComponentsInChildren<UiGraphic>(includeInactive: true)) g.Alpha *= 0.45f;
        var green = ScreenKit.WideButton(bt, "BtnSubmitGreen", "green", "Rate_Submit", null, 0.5f, 0, 260, 78, 0, 70);
        p.objSubmitGray = gray.Button.GameObject;
        p.objSubmitGreen = green.Button.GameObject;
        p.btnSubmit = green.Button;
        green.Button.onClick.AddListener(p.OnSubmit);

        // Attached last, when the fields are complete and the root is still inactive; ShowPopup
        // switches the root on.
        root.AddComponent(p);
        return p;
    }
}
#pragma warning restore IDE1006
