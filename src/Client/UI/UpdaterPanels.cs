using System.Globalization;
using Engine;

/// <summary>
/// The updater's screen: the progress panel, the message-label panel, the message box and the error box,
/// one shown at a time. It only shows what the update flow asks for; the widgets come from the scene.
/// Besides the widgets every updater has, a scene may give it a progress line beside the percentage, a size
/// line in the message box, a "Stop" button in the progress panel, and a "Retry" and a "Play" button in the
/// error box, each shown only while its panel has an action for it. Main thread only.
/// </summary>
public sealed class UpdaterPanels : Component
{
    /// <summary>The progress panel's bar, 0 to 1; set by the scene, like every widget here.</summary>
    public Slider slider = null!;
    /// <summary>The progress panel's percentage.</summary>
    public Text m_progress = null!;
    /// <summary>The progress panel's text: what is being done.</summary>
    public Text m_progressLabel = null!;
    private MsgCallBack? SureClick;
    private MsgCallBack? CancleClick;
    /// <summary>The error box's text.</summary>
    public Text m_errorText = null!;
    /// <summary>The message-label panel's text, the one line shown while a check runs.</summary>
    public Text m_msgLabel = null!;
    /// <summary>The message box's question.</summary>
    public Text m_msgBoxLabel = null!;
    /// <summary>The message box: a question with a confirming and a cancelling button.</summary>
    public SceneObject msgboxtrans = null!;
    /// <summary>The progress panel.</summary>
    public SceneObject progresstrans = null!;
    /// <summary>The message-label panel.</summary>
    public SceneObject msgLabeltrans = null!;
    /// <summary>The error box, whose button quits unless the flow gives it other actions.</summary>
    public SceneObject errorboxtrans = null!;
    private SceneObject? m_currGo;
    private MsgCallBack? PlayClick;
    private MsgCallBack? StopClick;

    /// <summary>The progress panel's line beside the percentage (sizes, speed, time left); none in a scene without it.</summary>
    public Text? m_progressDetail;

    /// <summary>The message box's size line; none in a scene without it.</summary>
    public Text? m_msgBoxDetail;

    /// <summary>The error box's cancelling button ("Retry"), shown while the box has a cancelling action.</summary>
    public SceneObject? errorCancelButton;

    /// <summary>The error box's "Play" button, shown while the box has an action for it.</summary>
    public SceneObject? errorPlayButton;

    /// <summary>The progress panel's "Stop" button, shown while the panel has an action for it (a download that retries).</summary>
    public SceneObject? progressStopButton;

    /// <summary>Empties the bar and the texts, so that no panel shows a value from the scene before the flow's first call.</summary>
    protected override void OnCreate()
    {
        slider.Value = 0;
        m_progress.Value = "";
        m_progressLabel.Value = "";
        m_errorText.Value = "";
        m_msgLabel.Value = "";
        m_progressDetail?.Value = "";
    }

    /// <summary>Shows the progress panel with the bar at <paramref name="progress"/> (a fraction) and its percentage; no progress line.</summary>
    public void ShowProgress(float progress, string msg) => ShowProgress(progress, msg, "");

    /// <summary>Shows the progress panel as <see cref="ShowProgress(float, string)"/> does, with <paramref name="detail"/> as its progress line.</summary>
    public void ShowProgress(float progress, string msg, string detail) => ShowProgress(progress, msg, detail, null);

    /// <summary>
    /// Shows the progress panel as <see cref="ShowProgress(float, string, string)"/> does, and its "Stop" button
    /// with <paramref name="stopback"/>; the button shows only while it has an action.
    /// </summary>
    public void ShowProgress(float progress, string msg, string detail, MsgCallBack? stopback)
    {
        Turn(progresstrans);
        StopClick = stopback;
        progressStopButton?.SetActive(stopback is not null);
        slider.Value = progress;
        m_progressLabel.Value = msg;
        m_progress.Value = string.Format("{0}%", FormatPercent(progress * 100f));
        m_progressDetail?.Value = detail;
    }

    /// <summary>Shows the status line.</summary>
    public void ShowMsgLabel(string msg)
    {
        Turn(msgLabeltrans);
        m_msgLabel.Value = msg;
    }

    /// <summary>Shows the message box; note that the cancelling action comes first. No size line.</summary>
    public void ShowMsgBox(string msg, MsgCallBack? cancelback, MsgCallBack? sureback) => ShowMsgBox(msg, cancelback, sureback, "");

    /// <summary>Shows the message box as <see cref="ShowMsgBox(string, MsgCallBack?, MsgCallBack?)"/> does, with <paramref name="detail"/> as its size line.</summary>
    public void ShowMsgBox(string msg, MsgCallBack? cancelback, MsgCallBack? sureback, string detail)
    {
        SureClick = sureback;
        CancleClick = cancelback;
        Turn(msgboxtrans);
        m_msgBoxLabel.Value = msg;
        m_msgBoxDetail?.Value = detail;
    }

    /// <summary>Shows the error box with its action, and the cancelling action for its "Retry" button when given.</summary>
    public void ShowErrorBox(string error, MsgCallBack? callback, MsgCallBack? cancelback) => ShowErrorBox(error, callback, cancelback, null);

    /// <summary>
    /// Shows the error box as <see cref="ShowErrorBox(string, MsgCallBack?, MsgCallBack?)"/> does, and its "Play"
    /// button with <paramref name="playback"/>; the "Retry" and "Play" buttons show only while they have an action.
    /// </summary>
    public void ShowErrorBox(string error, MsgCallBack? callback, MsgCallBack? cancelback, MsgCallBack? playback)
    {
        Turn(errorboxtrans);
        m_errorText.Value = error;
        SureClick = callback;
        CancleClick = cancelback;
        PlayClick = playback;
        errorCancelButton?.SetActive(cancelback is not null);
        errorPlayButton?.SetActive(playback is not null);
    }

    /// <summary>The confirming button's click: runs the action of the box shown last, if any.</summary>
    public void _SureClick() => SureClick?.Invoke();

    /// <summary>The cancelling button's click: runs the cancelling action of the box shown last, if any.</summary>
    public void _CancelClick() => CancleClick?.Invoke();

    /// <summary>The error box's "Play" click: runs its play action, if any.</summary>
    public void _PlayClick() => PlayClick?.Invoke();

    /// <summary>The progress panel's "Stop" click: runs its stop action, if any.</summary>
    public void _StopClick() => StopClick?.Invoke();

    /// <summary>The panel the last Show turned to, or null.</summary>
    public SceneObject? CurrentPanel => m_currGo;

    // The percentage reads like a seven-digit single: 1/3 gives 33.33334, 0.5 gives 50.
    internal static string FormatPercent(float value) => value.ToString("G7", CultureInfo.CurrentCulture);

    private void Turn(SceneObject target)
    {
        if (m_currGo is not null && m_currGo != target) m_currGo.SetActive(false);
        if (!target.ActiveSelf) target.SetActive(true);
        m_currGo = target;
    }
}
