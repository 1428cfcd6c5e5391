using System.Globalization;
using Engine;

/// <summary>
/// The updater's screen: the progress panel, the message-label panel, the message box and the error box,
/// one shown at a time. It only shows what the update flow asks for; the widgets come from the scene.
/// Main thread only.
/// </summary>
public sealed class UpdaterPanels : Component
{
    public Slider slider = null!;
    public Text m_progress = null!;
    public Text m_progressLabel = null!;
    private MsgCallBack? SureClick;
    private MsgCallBack? CancleClick;
    public Text m_errorText = null!;
    public Text m_msgLabel = null!;
    public Text m_msgBoxLabel = null!;
    public SceneObject msgboxtrans = null!;
    public SceneObject progresstrans = null!;
    public SceneObject msgLabeltrans = null!;
    public SceneObject errorboxtrans = null!;
    private SceneObject? m_currGo;

    protected override void OnCreate()
    {
        slider.Value = 0;
        m_progress.Value = "";
        m_progressLabel.Value = "";
        m_errorText.Value = "";
        m_msgLabel.Value = "";
    }

    /// <summary>Shows the progress panel with the bar at <paramref name="progress"/> (a fraction) and its percentage.</summary>
    public void ShowProgress(float progress, string msg)
    {
        Turn(progresstrans);
        slider.Value = progress;
        m_progressLabel.Value = msg;
        m_progress.Value = string.Format("{0}%", FormatPercent(progress * 100f));
    }

    /// <summary>Shows the status line.</summary>
    public void ShowMsgLabel(string msg)
    {
        Turn(msgLabeltrans);
        m_msgLabel.Value = msg;
    }

    /// <summary>Shows the message box; note that the cancelling action comes first.</summary>
    public void ShowMsgBox(string msg, MsgCallBack? cancelback, MsgCallBack? sureback)
    {
        SureClick = sureback;
        CancleClick = cancelback;
        Turn(msgboxtrans);
        m_msgBoxLabel.Value = msg;
    }

    /// <summary>Shows the error box with its action.</summary>
    public void ShowErrorBox(string error, MsgCallBack? callback, MsgCallBack? cancelback)
    {
        Turn(errorboxtrans);
        m_errorText.Value = error;
        SureClick = callback;
        CancleClick = cancelback;
    }

    /// <summary>The confirming button's click: runs the action of the box shown last, if any.</summary>
    public void _SureClick() => SureClick?.Invoke();

    /// <summary>The cancelling button's click: runs the cancelling action of the box shown last, if any.</summary>
    public void _CancelClick() => CancleClick?.Invoke();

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
