/*
 * Drives the panels of the startup scene directly through their Show and click methods and checks
 * texts, visibility and which actions run. The constructor builds a new scene for each test, after
 * setting the invariant culture that most expected percentages rely on. Dispose puts the former
 * culture back before the base class cleans up.
 */
using System.Globalization;
using Engine;

namespace Client.Tests.UI;

public sealed class UpdaterPanelsTests : EngineTest
{
    private readonly UpdaterPanels _panels;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public UpdaterPanelsTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _panels = StartupScene.Build().Panels;
    }

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        base.Dispose();
    }

    /// <summary>
    /// As a float, a third times 100 is about 33.333336, which seven significant digits show as
    /// 33.33334. Trailing zeros are dropped, so 0.5 gives "50%".
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    [InlineData(1f / 3, "33.33334%")]
    [InlineData(0.123456f, "12.3456%")]
    [InlineData(0f, "0%")]
    public void Progress_shows_the_fraction_as_a_seven_digit_percentage(float progress, string text)
    {
        _panels.ShowProgress(progress, "msg");
        Assert.Equal(text, _panels.m_progress.Value);
        Assert.Equal(progress, _panels.slider.Value);
        Assert.Equal("msg", _panels.m_progressLabel.Value);
        Assert.True(_panels.progresstrans.ActiveSelf);
    }

    [Fact]
    public void The_percentage_uses_the_current_cultures_decimal_separator()
    {
        // Set after the scene was built, so the separator must be looked up at each ShowProgress
        // and not kept from creation.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        _panels.ShowProgress(1f / 3, "");
        Assert.Equal("33,33334%", _panels.m_progress.Value);
    }

    [Fact]
    public void Turning_hides_only_the_previously_current_panel()
    {
        // Switched on directly and not through ShowMsgLabel, so it is visible without being the
        // current panel, and later turns must leave it alone.
        _panels.msgLabeltrans.SetActive(true);    // left visible by the scene
        _panels.ShowErrorBox("e", null, null);
        // Showing the current panel again must not hide it as the previous one.
        _panels.ShowErrorBox("e2", null, null);
        Assert.True(_panels.errorboxtrans.ActiveSelf);
        Assert.True(_panels.msgLabeltrans.ActiveSelf);

        _panels.ShowMsgBox("m", null, null);
        Assert.False(_panels.errorboxtrans.ActiveSelf);
        Assert.True(_panels.msgboxtrans.ActiveSelf);
        Assert.True(_panels.msgLabeltrans.ActiveSelf);

        // Now the label becomes the current panel, so the next turn does hide it.
        _panels.ShowMsgLabel("l");
        _panels.ShowProgress(0, "");
        Assert.False(_panels.msgLabeltrans.ActiveSelf);
        Assert.False(_panels.msgboxtrans.ActiveSelf);
    }

    [Fact]
    public void Button_actions_stay_until_the_next_box_replaces_them()
    {
        var calls = new List<string>();
        // No box has been shown yet, so both clicks must pass without an action to run.
        _panels._SureClick();
        _panels._CancelClick();

        // The message box takes the cancel action first and the sure action second.
        _panels.ShowMsgBox("m", () => calls.Add("cancel"), () => calls.Add("sure"));
        // Neither progress nor a label touches the actions, so the two clicks below still run
        // those of the message box.
        _panels.ShowProgress(0.2f, "");
        _panels.ShowMsgLabel("x");
        _panels._SureClick();
        _panels._CancelClick();

        // The error box takes the sure action first, the reverse of the message box. The null
        // clears the cancel action, so the last click adds no second "cancel".
        _panels.ShowErrorBox("e", () => calls.Add("error"), null);
        _panels._SureClick();
        _panels._CancelClick();

        Assert.Equal(["sure", "cancel", "error"], calls);
    }

    [Fact]
    public void The_error_box_shows_retry_and_play_only_while_it_has_an_action_for_them()
    {
        var calls = new List<string>();
        // Sure runs "quit", the cancel button serves as retry, and the optional fourth argument
        // belongs to the play button.
        _panels.ShowErrorBox("e", () => calls.Add("quit"), () => calls.Add("retry"), () => calls.Add("play"));
        Assert.True(_panels.errorCancelButton!.ActiveSelf);
        Assert.True(_panels.errorPlayButton!.ActiveSelf);
        _panels._SureClick();
        _panels._CancelClick();
        _panels._PlayClick();
        Assert.Equal(["quit", "retry", "play"], calls);

        _panels.ShowErrorBox("e", () => calls.Add("store"), null);
        Assert.False(_panels.errorCancelButton.ActiveSelf);
        Assert.False(_panels.errorPlayButton.ActiveSelf);
        // The play action of the earlier box is gone along with its button, so the count stays at
        // 3.
        _panels._PlayClick();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Progress_without_a_line_clears_the_line_of_the_one_before()
    {
        _panels.ShowProgress(0.5f, "downloading", "1.0 of 2.0 MB");
        Assert.Equal("1.0 of 2.0 MB", _panels.m_progressDetail!.Value);
        _panels.ShowProgress(0.1f, "loading the game");
        Assert.Equal("", _panels.m_progressDetail.Value);
    }

    [Fact]
    public void Creation_empties_the_texts_and_shows_nothing()
    {
        Assert.Equal("", _panels.m_progress.Value);
        Assert.Equal("", _panels.m_msgLabel.Value);
        Assert.Equal(0, _panels.slider.Value);
        // With no current panel, the first Show call has nothing to hide.
        Assert.Null(_panels.CurrentPanel);
        Assert.All(new[] { _panels.progresstrans, _panels.msgLabeltrans, _panels.msgboxtrans, _panels.errorboxtrans }, p => Assert.False(p.ActiveSelf));
    }
}
