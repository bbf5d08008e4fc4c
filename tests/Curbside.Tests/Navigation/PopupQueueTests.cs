/*
 * Exercises the popup queue: the order in which registered popups open, when the next one follows
 * a close, and what holds, refuses or reorders an entry. Register only puts an entry on the wait
 * list; a later frame of Host takes the front entry and opens it if no popup is open. After a
 * close the queue first lets a fixed step and then one more frame pass, so tests step past 0.02 s
 * or so and then step again. The names of opened popups gather in _opened, in order.
 */
using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Navigation;

namespace Curbside.Tests.Navigation;

public sealed class PopupQueueTests : NavFixture
{
    private readonly List<string> _opened = [];

    /// <summary>
    /// The test framework builds a new instance for each test, so the list starts empty and holds
    /// only that test's openings.
    /// </summary>
    public PopupQueueTests() => Popups.Opening += _opened.Add;

    private void CloseActive()
    {
        Popups.CloseNow();
    }

    [Fact]
    public void A_popup_registered_while_idle_opens_at_the_end_of_the_next_frame()
    {
        int incoming = 0;
        Popups.IncomingPopupScreen += () => incoming++;
        Popups.Register("A", NavigationType.Queue);
        Assert.Null(Popups.ActiveView);

        Host.Step();

        Assert.Same(PopupA, Popups.ActivePopupView);
        Assert.Equal(1, incoming);
        // The order given to the popup is written into its own parameters as well as kept by the
        // manager, and the two must agree.
        Assert.Equal(Popups.CurrentOrder, ((PopupParams)Popups.ActiveParams!).SortingOrder);
        Assert.Equal(15, Popups.CurrentOrder);
    }

    [Fact]
    public void Stacked_entries_go_before_queued_ones_and_never_interrupt_the_open_popup()
    {
        Popups.Register("D", NavigationType.Queue);
        Host.Step();
        Popups.Register("A", NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);
        Popups.Register("C", NavigationType.Stack);
        Host.StepFrames(5);
        // Five frames pass with three entries waiting, yet D stays the only opening: a stacked
        // entry gains a place in the list, not the right to replace an open popup.
        Assert.Equal(["D"], _opened);

        for (int i = 0; i < 3; i++)
        {
            CloseActive();
            // The first step carries the queue past the fixed step, the second gives it the frame
            // in which it opens the next entry. With one step less per round, the later entries
            // would not all have opened.
            Host.Step(0.025f);
            Host.Step();
        }

        Assert.Equal(["D", "C", "A", "B"], _opened);
    }

    [Fact]
    public void The_next_popup_opens_a_fixed_step_and_a_frame_after_the_close()
    {
        Popups.Register("A", NavigationType.Queue);
        Host.Step();
        Popups.Register("B", NavigationType.Queue);
        Host.Step();
        CloseActive();
        Host.Step(0.015f);
        // At 0.03 s the fixed step is over, but the opening needs one more frame, so nothing is
        // open until the third step.
        Host.Step(0.015f);
        Assert.Null(Popups.ActiveView);
        Host.Step(0.015f);
        Assert.Same(PopupB, Popups.ActivePopupView);
    }

    [Fact]
    public void A_registration_while_popups_are_held_goes_to_the_front()
    {
        Popups.ShouldOpenPopup = false;
        Popups.Register("A", NavigationType.Queue);
        // The record is kept in a variable because Register rewrites it: it goes in as Queue and
        // reads Stack afterwards, which is how B gets ahead of A while popups are held.
        var record = new PopupParams("B", NavigationType.Queue);
        Popups.Register(record);
        Host.StepFrames(3);

        Assert.Null(Popups.ActiveView);
        Assert.Equal(NavigationType.Stack, record.NavigationType);
        Assert.Equal(["B", "A"], Popups.WaitList.Select(e => e.Params!.ContentType));

        Popups.ShouldOpenPopup = true;
        Host.StepFrames(2);
        Assert.Equal(["B"], _opened);
    }

    [Fact]
    public void The_no_duplicate_list_refuses_a_popup_open_or_waiting_but_not_others()
    {
        Popups.Configure(noDuplicates: ["A"]);
        Popups.Register("A", NavigationType.Queue);
        Popups.Register("A", NavigationType.Queue);
        // The second A is refused because the first is still waiting. After the step A is open and
        // the list is empty, so the third is refused on account of the open popup instead.
        Assert.Single(Popups.WaitList);
        Host.Step();
        Popups.Register("A", NavigationType.Queue);
        Assert.True(Popups.IsQueueStackEmpty);
        Assert.True(Log.Contains(LogLevel.Error, "Same content with type A exists in queue. Discarding..."));

        Popups.Register("B", NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);
        Assert.Equal(2, Popups.WaitList.Count());

        CloseActive();
        Host.StepFrames(3);
        // A is now neither open nor waiting, so the list lets it in again.
        Popups.Register("A", NavigationType.Queue);
        Assert.True(Popups.ExistsInQueue("A"));
    }

    [Fact]
    public void A_blacklisted_popup_waits_for_the_next_panel_unless_forced()
    {
        // The key is the content type of the shown panel, the value the popups that may not open
        // over it.
        var blacklist = new PopupManager.PanelBlackListDictionary { ["MyPanel"] = new(["A"]) };
        Popups.Configure(panelBlackList: blacklist);
        Panels.Open("MyPanel");

        Popups.Register("A", NavigationType.Queue);
        Host.StepFrames(5);
        Assert.Null(Popups.ActiveView);

        // The entry was kept, not dropped: once the other panel is shown, A opens without being
        // registered again.
        Panels.ChangePanel("MySecondPanel");
        Host.StepFrames(5);
        Assert.Same(PopupA, Popups.ActivePopupView);
        Assert.True(Panels.CompareActiveContentType("MySecondPanel"));

        CloseActive();
        Panels.ChangePanel("MyPanel");
        Host.StepFrames(5);
        // MyPanel is shown again and still bars A, so only forceShow can explain this opening.
        Popups.Register(new PopupParams("A", NavigationType.Queue, forceShow: true));
        Host.StepFrames(2);
        Assert.Same(PopupA, Popups.ActivePopupView);
    }

    [Fact]
    public void All_popups_closed_follows_the_last_close_by_a_fixed_step_and_a_frame()
    {
        int allClosed = 0;
        Popups.Register("A", NavigationType.Queue);
        Host.Step();
        Popups.AllPopupsClosed += () => allClosed++;
        CloseActive();
        // This step covers the fixed step only; the event needs the further frame below, the same
        // delay as for opening a next popup.
        Host.Step(0.025f);
        Assert.Equal(0, allClosed);
        Host.Step();
        Assert.Equal(1, allClosed);
    }

    [Fact]
    public void Emptying_the_queue_and_closing_now_leaves_nothing_open_or_waiting()
    {
        int allClosed = 0;
        Popups.AllPopupsClosed += () => allClosed++;
        Popups.Register("A", NavigationType.Queue);
        Host.Step();
        Popups.Register("B", NavigationType.Queue);
        Popups.Register("C", NavigationType.Queue);

        // The waiting entries go first, so that the close finds no B or C to bring up afterwards.
        Popups.EmptyQueue();
        Popups.CloseNow();

        Assert.Null(Popups.ActiveView);
        Assert.True(Popups.IsQueueStackEmpty);
        Host.StepSeconds(0.5f);
        Assert.Null(Popups.ActiveView);
        // At least one is asked for, so the test does not pin how often the event comes when the
        // queue is emptied and the popup closed together.
        Assert.True(allClosed >= 1);
    }

    [Fact]
    public void ExistsInQueue_looks_at_every_position_without_changing_the_list()
    {
        // Holding the popups keeps both entries on the list, so B is found behind the front entry
        // and the final count shows that nothing was taken out by looking.
        Popups.ShouldOpenPopup = false;
        Popups.Register("A", NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);
        Assert.True(Popups.ExistsInQueue("A"));
        Assert.True(Popups.ExistsInQueue("B"));
        Assert.False(Popups.ExistsInQueue("C"));
        Assert.Equal(2, Popups.WaitList.Count());
    }

    [Fact]
    public void A_restore_goes_ahead_of_every_waiting_entry_with_its_arguments()
    {
        // A type that has not been opened yet cannot be restored: the call returns false and logs
        // an error.
        Assert.False(Popups.Restore("C", 1));
        Assert.True(Log.Contains(LogLevel.Error, "ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE!"));

        // One opening and close of C makes it restorable. B then goes ahead of A as a stacked
        // entry, and the restore must still pass both.
        Popups.Register("C", NavigationType.Queue);
        Host.Step();
        CloseActive();
        Popups.Register("A", NavigationType.Queue);
        Popups.Register("B", NavigationType.Stack);
        Assert.True(Popups.Restore("C", "args"));
        Host.StepSeconds(0.1f);

        Assert.Same(PopupC, Popups.ActivePopupView);
        Assert.Equal("args", PopupC.RestoredWith);
    }

    [Fact]
    public void Close_of_another_type_only_warns()
    {
        Popups.Register("A", NavigationType.Queue);
        Host.Step();
        Popups.Close("B");
        Popups.CloseNow("B");
        Assert.Same(PopupA, Popups.ActivePopupView);
        Assert.True(Log.Contains(LogLevel.Warning, "Popup is NOT active: B"));
        Popups.CloseNow("A");
        Assert.Null(Popups.ActiveView);
    }

    [Fact]
    public void The_queue_survives_a_zone_switch_s_stop_of_tracked_actions()
    {
        Popups.Register("A", NavigationType.Queue);
        Host.Step();
        Popups.Register("B", NavigationType.Queue);
        // B is already waiting when the tracked routines are stopped. If the queue's own loop were
        // among them, nothing would open B after the close.
        CoroutineTracker.StopNameGivenRoutines();
        CloseActive();
        Host.StepSeconds(0.1f);
        Assert.Same(PopupB, Popups.ActivePopupView);
    }
}
