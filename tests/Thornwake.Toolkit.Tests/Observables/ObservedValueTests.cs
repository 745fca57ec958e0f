/*
 * Pins down when an observed value calls its listeners and what they can read at that moment. A
 * normal set compares the new value with the stored one and notifies on a difference; the forced
 * and silent variants override that decision in either direction. Listeners with and without a
 * parameter share one ordered list.
 */
namespace Thornwake.Toolkit.Tests.Observables;

public class ObservedValueTests
{
    [Fact]
    public void Notifies_only_when_the_value_changes()
    {
        var v = new ObservedValue<int>(5);
        var seen = new List<int>();
        v.AddChangeListener(seen.Add);

        v.Set(5);
        v.Value = 6;
        v.Set(6);
        // The real changes are 5 to 6 and 6 to 7, so the previous value ends at 6; the two equal
        // sets leave no trace.
        v.Set(7);

        Assert.Equal([6, 7], seen);
        Assert.Equal(6, v.PreviousValue);
    }

    [Fact]
    public void A_forced_set_notifies_even_when_the_value_is_the_same()
    {
        var v = new ObservedValue<bool>(false);
        int calls = 0;
        v.AddChangeListener(() => calls++);

        v.Set(false, forceNotify: true);
        v.SetAndForceUpdate(false);

        Assert.Equal(2, calls);
    }

    [Fact]
    public void Set_without_notification_stores_silently_and_a_later_equal_set_stays_silent()
    {
        var v = new ObservedValue<float>(100f);
        int calls = 0;
        v.AddChangeListener(() => calls++);

        v.SetAndDontUpdate(40f);
        Assert.Equal(40f, v.Get());
        // A silent set still replaces the value that later sets are compared with, so setting 30
        // again counts as no change.
        v.SetWithoutNotify(30f);
        v.Set(30f);

        Assert.Equal(0, calls);
        Assert.Equal(30f, v.Value);
    }

    [Fact]
    public void Equality_is_the_type_default_so_equal_records_do_not_notify_but_new_references_do()
    {
        var records = new ObservedValue<(int, string)>((1, "a"));
        var objects = new ObservedValue<object?>(null);
        int recordCalls = 0, objectCalls = 0;
        records.AddChangeListener(() => recordCalls++);
        objects.AddChangeListener(() => objectCalls++);

        records.Set((1, "a"));
        objects.Set(new object());
        objects.Set(new object());
        // Going back to null is a change too, which makes three: null to an object, that object to
        // another, and the other to null.
        objects.Set(null);

        Assert.Equal(0, recordCalls);
        Assert.Equal(3, objectCalls);
    }

    [Fact]
    public void Listeners_of_both_kinds_run_in_the_order_they_were_added_and_see_the_new_value()
    {
        var v = new ObservedValue<string>("x");
        var log = new List<string>();
        v.AddChangeListener(() => log.Add("plain1:" + v.Value));
        v.AddChangeListener(s => log.Add("typed:" + s));
        v.AddChangeListener(() => log.Add("plain2"));

        v.Set("y");

        Assert.Equal(["plain1:y", "typed:y", "plain2"], log);
    }

    [Fact]
    public void A_listener_removed_during_a_notification_still_gets_that_one_but_no_later_one()
    {
        var v = new ObservedValue<int>(0);
        var log = new List<string>();
        Action second = () => log.Add("second");
        // The first Set still reaches second although it is removed midway, so the pass in
        // progress is unaffected by the removal. On the second Set the removal finds nothing and
        // must be harmless.
        v.AddChangeListener(() => { log.Add("first"); v.RemoveChangeListener(second); });
        v.AddChangeListener(second);

        v.Set(1);
        v.Set(2);

        Assert.Equal(["first", "second", "first"], log);
        Assert.Equal(1, v.ListenerCount);
    }
}
