using System.Numerics;
using Game.Screens;
using Platform.Core;
using Platform.Ui;

namespace Game.Core;

/// <summary>
/// The desktop's notifier: while the game runs it looks at the stored reminders once a second and shows the
/// latest one that is due as a notice sliding in at the top of the screen (reminders missed while the game was
/// closed are counted in the log, not shown one by one). It also draws the permission dialog the store asks for,
/// once the player is on the home screen.
/// With permission denied, due reminders are marked shown without a notice.
/// </summary>
public sealed class DesktopReminderNotifier : Component
{
    public const float CheckSeconds = 1f;
    public const float NoticeSeconds = 6f;
    public const int SortOrder = 850;

    DesktopNotificationService? _store;
    float _untilCheck;
    float _noticeLeft;
    public GameObject? Notice { get; private set; }
    public UiText? NoticeTitle { get; private set; }
    public UiText? NoticeText { get; private set; }
    public NotificationPermissionDialog? Dialog { get; private set; }
    public int NoticesShown { get; private set; }

    public static DesktopReminderNotifier? AddTo(World world, ILocalNotificationService service)
    {
        if (service is not DesktopNotificationService store) return null;
        var n = new DesktopReminderNotifier { _store = store };
        world.CreateObject("DesktopReminderNotifier").AddComponent(n);
        return n;
    }

    protected override void Awake()
    {
        if (_store != null) _store.PermissionAsked += ShowDialog;
    }

    protected override void OnDestroy()
    {
        if (_store != null) _store.PermissionAsked -= ShowDialog;
    }

    PermissionRequest? _asked;

    // The question waits for the home screen: it never covers a level being played.
    void ShowDialog(PermissionRequest request) => _asked = request;

    static bool AtHome => GameManager._levelState == EnumLevelState.Selected;

    protected override void Update()
    {
        if (_asked != null && AtHome && (Dialog == null || Dialog.IsDestroyed))
        {
            var request = _asked;
            _asked = null;
            if (request.IsPending) Dialog = NotificationPermissionDialog.Show(World, allow => _store?.AnswerPermission(allow));
        }
        float dt = Clock.UnscaledDeltaTime;
        if (Notice != null && _noticeLeft > 0 && (_noticeLeft -= dt) <= 0) HideNotice();
        if ((_untilCheck -= dt) > 0 || _store == null) return;
        _untilCheck = CheckSeconds;
        var due = _store.TakeDue(out int count);
        if (due == null) return;
        if (count > 1) World.Log.Info($"{count - 1} earlier reminder(s) came due while the game was closed.");
        if (_store.Permission == NotificationPermission.Denied) return;
        ShowNotice(due.Title, due.Text);
    }

    /// <summary>Shows a reminder notice (replacing one still shown).</summary>
    public void ShowNotice(string title, string text)
    {
        if (Notice == null || Notice.IsDestroyed) Build();
        NoticeTitle!.Value = title;
        NoticeText!.Value = text;
        Notice!.SetActive(true);
        var r = ScreenKit.Rect(Notice.Transform.GetChild(0).GameObject);
        r.AnchoredPosition = new Vector2(0, 120);
        ScreenKit.MoveAnchored(r, new Vector2(0, -100), 0.35f, Platform.Tweens.Ease.OutBack, unscaled: true);
        _noticeLeft = NoticeSeconds;
        NoticesShown++;
    }

    public void HideNotice()
    {
        _noticeLeft = 0;
        Notice?.SetActive(false);
    }

    void Build()
    {
        var canvas = UiFactory.Canvas(World, "ReminderNotice", SortOrder);
        Notice = canvas.GameObject;
        var card = ScreenKit.Node(canvas.Transform, "Card", 0.5f, 1, 500, 150, 0, -100);
        var bg = ScreenKit.AddPicture(card, "ui/notice_panel", preserve: false);
        bg.RaycastTarget = true;
        var tap = card.AddComponent<ButtonEffectLogic>();
        tap.hasSound = false;
        tap.onClick.AddListener(HideNotice);
        ScreenKit.Picture(card.Transform, "Icon", "ui/logo", 0, 0.5f, 96, 96, 70, 0);
        NoticeTitle = ScreenKit.Label(card.Transform, "Title", null, 26, 0, 1, 350, 44, 302, -40, ScreenKit.Gold);
        NoticeTitle.Alignment = Platform.Text.TextAlign.Left;
        NoticeText = ScreenKit.Label(card.Transform, "Text", null, 21, 0, 0, 350, 70, 302, 46, ScreenKit.Cream);
        NoticeText.Alignment = Platform.Text.TextAlign.Left;
        NoticeText.Bold = false;
        NoticeText.Wrap = true;
    }
}

/// <summary>The desktop's permission dialog: "Allow reminders?" with two answers.</summary>
public sealed class NotificationPermissionDialog : Component
{
    Action<bool>? _answered;
    public ButtonEffectLogic? allowButton, laterButton;
    public const int SortOrder = 880;

    public static NotificationPermissionDialog Show(World world, Action<bool> answered)
    {
        var canvas = UiFactory.Canvas(world, "NotificationPermission", SortOrder);
        var root = canvas.Transform;
        ScreenKit.Backdrop(root, 0.55f);
        var (main, _) = ScreenKit.Panel(root, "Noti_Permission_Title", 460, 380, 20);
        ScreenKit.Picture(main.Transform, "Icon", "ui/icon_daily_gift", 0.5f, 1, 84, 84, 0, -122);
        var text = ScreenKit.Label(main.Transform, "Text", "Noti_Permission_Content", 25, 0.5f, 1, 390, 100, 0, -220);
        text.Wrap = true;
        text.Bold = false;
        var allow = ScreenKit.WideButton(main.Transform, "BtnAllow", "green", "Noti_Allow", null, 0.5f, 0, 190, 74, -100, 62);
        var later = ScreenKit.WideButton(main.Transform, "BtnLater", "secondary", "Noti_Later", null, 0.5f, 0, 190, 74, 100, 62);
        var d = canvas.GameObject.AddComponent<NotificationPermissionDialog>();
        d._answered = answered;
        d.allowButton = allow.Button;
        d.laterButton = later.Button;
        allow.Button.onClick.AddListener(() => d.Answer(true));
        later.Button.onClick.AddListener(() => d.Answer(false));
        return d;
    }

    public void Answer(bool allow)
    {
        var cb = _answered;
        _answered = null;
        if (!GameObject.IsDestroyed) World.Destroy(GameObject);
        cb?.Invoke(allow);
    }
}
