/*
 * Exercises changing, closing and looking up panels through the Panels manager that NavFixture
 * supplies, where PanelA answers to "MyPanel" and PanelB to "MySecondPanel". Time moves only when
 * a test steps Host, so what is asserted before a step shows what the call itself did, and what is
 * asserted after it shows what had been put off. Closing completes inside the call, while an
 * opening that replaces a shown panel waits for a fixed step.
 */
using Curbside.Engine.Hosting;
using Curbside.Navigation;

namespace Curbside.Tests.Navigation;

public sealed class PanelTests : NavFixture
{
    [Fact]
    public void ChangePanel_with_nothing_open_opens_at_once_and_to_the_shown_panel_does_nothing()
    {
        int openings = 0;
        Panels.Opening += _ => openings++;
        Panels.ChangePanel("MyPanel");
        Assert.Same(PanelA, Panels.ActivePanelView);
        Assert.True(PanelA.SceneObject.ActiveSelf);

        Panels.ChangePanel("MyPanel");
        Host.StepFrames(3);
        Assert.Equal(1, openings);
        Assert.Same(PanelA, Panels.ActivePanelView);
    }

    [Fact]
    public void ChangePanel_closes_the_shown_panel_during_the_call_and_opens_the_next_a_fixed_step_later()
    {
        Panels.Open("MyPanel");
        var events = new List<string>();
        Panels.Closing += t => events.Add("closing " + t);
        Panels.Closed += t => events.Add("closed " + t);

        Panels.ChangePanel("MySecondPanel");

        Assert.Equal(["closing MyPanel", "closed MyPanel"], events);
        Assert.Same(PanelA, Panels.PreviousPanelView);
        Assert.False(PanelA.SceneObject.ActiveSelf);
        Assert.Null(Panels.ActiveView);
        // After 0.01 s nothing is open yet, and at 0.025 s in total the next panel is, so the
        // fixed step falls between the two.
        Host.Step(0.01f);
        Assert.Null(Panels.ActiveView);
        Host.Step(0.015f);
        Assert.Same(PanelB, Panels.ActivePanelView);
    }

    [Fact]
    public void Two_changes_in_one_frame_leave_the_second_panel_and_refuse_the_first()
    {
        Panels.Open(CommonContentTypes.MainMenuPanel);
        Panels.ChangePanel("MyPanel");
        Panels.ChangePanel("MySecondPanel");
        // The first change closes the menu and leaves MyPanel's opening pending. The second finds
        // nothing shown and opens PanelB at once, so the pending opening later meets an open panel
        // and is refused with the logged error.
        Assert.Same(PanelB, Panels.ActivePanelView);

        Host.StepSeconds(0.1f);

        Assert.Same(PanelB, Panels.ActivePanelView);
        Assert.True(Log.Contains(LogLevel.Error, "MySecondPanel is ALREADY opened. Close it or use ChangePanel"));
        Assert.False(PanelA.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Closing_a_panel_hides_it_and_reports_failure_at_once()
    {
        Panels.Open("MyPanel");
        bool? reported = null;
        Panels.ActiveView!.Closed += ok => reported = ok;
        Panels.Close();
        // A null would fail here too, so the callback must have run inside Close.
        Assert.False(reported);
        Assert.False(PanelA.SceneObject.ActiveSelf);
        Assert.Null(Panels.ActiveView);
    }

    [Fact]
    public void A_panel_lookup_of_an_unknown_type_names_it()
    {
        var error = Assert.Throws<ArgumentException>(() => Panels.GetPanelView("Shop"));
        Assert.StartsWith("Content type Shop is not defined as a panel!", error.Message);
        Assert.Same(PanelB, Panels.GetPanelView("MySecondPanel"));
    }
}
