/*
 * Asks one yes-or-no consent question and passes the answer to the mediation SDK and the
 * preference store. Build assembles the panel, buttons and notice, and connects both buttons to
 * the handlers that lead to Answer. The first answer starts the Close routine, which saves, plays
 * the closing animation, runs the completion callback and destroys the popup's object. A failing
 * SDK call or callback is logged and does not stop that sequence.
 */
using System.Collections;
using System.Numerics;
using Game.Ads.Services;
using Game.Core;
using Game.Screens;
using Platform.Core;
using Platform.Ui;

namespace Game.Ads.Consent;

/// <summary>
/// A simple in-game consent question that answers the mediation SDK directly (yes or no) and stores the answer
/// ("rate_gdpr" = 1 once answered, "rate_gdpr_value" 1 yes / 0 no). The refusal button appears only ten seconds
/// after the popup opened. The main consent path is <see cref="CMPManager"/>; nothing in the game opens this popup
/// or reads what it stores.
/// </summary>
#pragma warning disable IDE1006
public sealed class PopupGDPR : Component
{
    public const float NoButtonDelay = 10f;

    public Transform? main;
    public GameObject? btn_no;
    public GameObject? notify;
    public bool show_notify_thanks;
    public Action? onComplete;
    /// <summary>
    /// Set by the first answer and never reset, so further presses while the popup is closing
    /// change nothing.
    /// </summary>
    bool _answered;

    public ButtonEffectLogic? YesButton { get; private set; }
    public ButtonEffectLogic? NoButton { get; private set; }

    protected override void Awake()
    {
        if (main != null)
        {
            // Starts the panel at scale zero so that it grows to full size over 0.2 seconds.
            ScreenKit.SetScale(main, 0f);
            Motion.Of(World).Scale(main, 0f, 1f, 0.2f, MotionEase.Default);
        }
        btn_no?.SetActive(false);
        Invoke("ShowNo", () => btn_no?.SetActive(true), NoButtonDelay);
    }

    public void OnYes() => Answer(true);
    public void OnNo() => Answer(false);

    void Answer(bool yes)
    {
        if (_answered) return;
        _answered = true;
        var sdk = World.GetService<IMediationSdk>();
        // With no SDK service the call is skipped; in that case, as after an exception, the answer
        // is still stored and the popup still closes.
        try { sdk?.SetConsent(yes); }
        catch (Exception e) { World.Log.Error("Passing consent to the mediation SDK failed: " + e); }
        PrefData.Store.SetInt(PrefData.KeyRateGdprValue, yes ? 1 : 0);
        StartRoutine(Close());
    }

    IEnumerator Close()
    {
        // The answered flag is set after the value, and one Save covers both.
        PrefData.Store.SetInt(PrefData.KeyRateGdpr, 1);
        PrefData.Store.Save();
        var motion = Motion.Of(World);
        if (show_notify_thanks && notify != null)
        {
            notify.SetActive(true);
            ScreenKit.SetScale(notify.Transform, 1f);
            motion.Scale(notify.Transform, 1f, 1f, 0.2f, MotionEase.Default);
            if (notify.GetComponentInChildren<UiText>() is { } text) text.Value = "Thank you";
            if (notify.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchoredPosition = new Vector2(0, -100);
                ScreenKit.MoveAnchored(rt, Vector2.Zero, 0.5f);
            }
            // Build makes main a child of the popup's object, so hiding it leaves active the
            // object whose component runs this routine.
            main?.GameObject.SetActive(false);
            // The notice's 0.5-second slide fits in this wait; with the 0.2-second shrink,
            // completion comes about 1.2 seconds after the answer, against 0.2 without the notice.
            yield return Yielder.Get(1f);
            motion.Scale(notify.Transform, 1f, 0f, 0.2f, MotionEase.Default);
            yield return Yielder.Get(0.2f);
        }
        else
        {
            // Shrinks from the current scale, so an answer given during the opening animation
            // causes no jump to full size.
            if (main != null) motion.Scale(main, main.LocalScale.X, 0f, 0.2f, MotionEase.Default);
            yield return Yielder.Get(0.2f);
        }
        // Catching here lets the Destroy below run even when the callback throws.
        try { onComplete?.Invoke(); }
        catch (Exception e) { World.Log.Error("The consent popup's completion failed: " + e); }
        World.Destroy(GameObject);
    }

    /// <summary>Builds the popup under a canvas object: a panel with the question, yes and no, and the thank-you notice.</summary>
    public static PopupGDPR Build(GameObject go, bool showThanks = true, Action? onComplete = null)
    {
        ScreenKit.Rect(go).Stretch();
        var t = go.Transform;
        ScreenKit.Backdrop(t);
        var (panel, _) = ScreenKit.Panel(t, "Consent_Title", 460, 460);
        var body = ScreenKit.Label(panel.Transform, "Text", "Consent_Body", 22, 0.5f, 1, 400, 180, 0, -170);
        body.Bold = false;
        body.Wrap = true;
        var (yes, _) = ScreenKit.WideButton(panel.Transform, "BtnYes", "green", "Consent_Accept", null, 0.5f, 0, 340, 78, 0, 142);
        var (no, _) = ScreenKit.WideButton(panel.Transform, "BtnNo", "secondary", "Consent_Reject", null, 0.5f, 0, 340, 78, 0, 56);
        var notice = ScreenKit.Node(t, "Notify", 0.5f, 0.5f, 300, 90);
        ScreenKit.AddPicture(notice, "ui/notice_panel", preserve: false);
        ScreenKit.Label(notice.Transform, "Text", null, 28, 0.5f, 0.5f, 260, 60);
        notice.SetActive(false);
        // Awake reads main and btn_no, so they are set before the component is added.
        var popup = new PopupGDPR { main = panel.Transform, btn_no = no.GameObject, notify = notice, show_notify_thanks = showThanks, onComplete = onComplete };
        go.AddComponent(popup);
        popup.YesButton = yes;
        popup.NoButton = no;
        yes.onClick.AddListener(popup.OnYes);
        no.onClick.AddListener(popup.OnNo);
        return popup;
    }
}
#pragma warning restore IDE1006
