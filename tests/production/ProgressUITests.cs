/*
 * Checks what a station's progress bar and number counter show right after each call. The bar
 * tests get their ProgressUI from the StationFixture helper and read the icon's active flag and
 * the bar's fill directly. No frames are stepped, so each expected change has to happen within the
 * call itself.
 */
using static Larkmoor.Tests.Production.StationFixture;

namespace Larkmoor.Tests.Production;

public class ProgressUITests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Activate_after_a_finished_step_shows_an_empty_bar_and_deactivate_empties_it()
    {
        ProgressUI ui = null;
        _host.Build(_ => ui = Progress(new GameObject("Station")));
        ui.Activate();
        Assert.True(ui._icon.ActiveSelf);
        ui.SetProgress(0.8f);
        Assert.Equal(0.8f, ui._imageProgress.FillAmount);
        // There is no Deactivate in between, so Activate itself has to wipe the 0.8 left by the
        // previous step.
        ui.Activate();
        Assert.Equal(0f, ui._imageProgress.FillAmount);
        ui.SetProgress(0.6f);
        ui.Deactivate();
        Assert.False(ui._icon.ActiveSelf);
        Assert.Equal(0f, ui._imageProgress.FillAmount);
    }

    [Fact]
    public void SetProgress_passes_the_value_through_unclamped()
    {
        ProgressUI ui = null;
        _host.Build(_ => ui = Progress(new GameObject("Station")));
        // 1.5 arrives in FillAmount as 1.5, so keeping within 0 to 1 is up to the caller.
        ui.SetProgress(1.5f);
        Assert.Equal(1.5f, ui._imageProgress.FillAmount);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(7, "7")]
    [InlineData(12000, "12000")]
    [InlineData(-3, "-3")]
    public void The_counter_shows_plain_decimal_digits(int value, string shown)
    {
        ProgressCounterUI c = null;
        _host.Build(_ =>
        {
            var go = new GameObject("Counter");
            c = go.AddComponent<ProgressCounterUI>();
            c._counterText = go.AddComponent<UIText>();
        });
        c.SetProgress(value);
        Assert.Equal(shown, c._counterText.Text);
    }
}
