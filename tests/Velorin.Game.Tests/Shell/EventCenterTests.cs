/*
 * Checks the event bus: listeners run in the order they were added, their argument types must
 * match the name's first registration, and named values are kept apart from listeners. The bus is
 * a shared singleton, so every test starts and ends by emptying both its listeners and its values,
 * and most listeners just append to a list that is then compared.
 */
using Velorin.Game.Shell;

namespace Velorin.Game.Tests.Shell;

public sealed class EventCenterTests : IDisposable
{
    readonly EventCenter _bus = EventCenter.Instance;
    readonly List<string> _calls = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this clears whatever other users of the bus
    /// left behind.
    /// </summary>
    public EventCenterTests() { _bus.DeleteEventListener(); _bus.argDic.Clear(); }
    public void Dispose() { _bus.DeleteEventListener(); _bus.argDic.Clear(); }

    void A() => _calls.Add("a");
    void B() => _calls.Add("b");

    [Fact]
    public void Adding_twice_runs_twice_and_removing_takes_out_the_last_registration()
    {
        _bus.AddEventListener("x", A);
        _bus.AddEventListener("x", B);
        _bus.AddEventListener("x", A);
        _bus.TriggerEventListener("x");
        Assert.Equal(["a", "b", "a"], _calls);

        // Removing the first match instead of the last would leave "b", "a", so the order tells
        // the two apart.
        _calls.Clear();
        _bus.RemoveEventListener("x", A);
        _bus.TriggerEventListener("x");
        Assert.Equal(["a", "b"], _calls);

        _bus.RemoveEventListener("x", A);
        _bus.RemoveEventListener("x", B);
        _calls.Clear();
        _bus.TriggerEventListener("x");
        Assert.Empty(_calls);
        // A name outlives its last listener; only clearing the name makes EventExist false.
        Assert.True(_bus.EventExist("x"));

        _bus.ClearEventListener("x");
        Assert.False(_bus.EventExist("x"));
    }

    [Fact]
    public void Unregistered_names_do_nothing()
    {
        _bus.TriggerEventListener("y");
        _bus.TriggerEventListener("y", 1);
        _bus.RemoveEventListener("y", A);
        Assert.False(_bus.EventExist("y"));
    }

    [Fact]
    public void Typed_listeners_get_their_arguments()
    {
        _bus.AddEventListener<int>("one", v => _calls.Add("one " + v));
        _bus.AddEventListener<string, float>("two", (s, f) => _calls.Add($"two {s} {f}"));
        _bus.TriggerEventListener("one", 3);
        _bus.TriggerEventListener("two", "k", 1.5f);
        Assert.Equal(["one 3", "two k 1.5"], _calls);
    }

    /// <summary>
    /// Each entry uses the name "e", registered with one int, in a way that does not fit: too few
    /// arguments, too many or another type.
    /// </summary>
    public static TheoryData<string, Action<EventCenter>> Mismatches => new()
    {
        { "add none to one", b => b.AddEventListener("e", () => { }) },
        { "add two to one", b => b.AddEventListener<int, int>("e", (_, _) => { }) },
        { "add one of another type", b => b.AddEventListener<string>("e", _ => { }) },
        { "remove none", b => b.RemoveEventListener("e", () => { }) },
        { "trigger none", b => b.TriggerEventListener("e") },
        { "trigger two", b => b.TriggerEventListener("e", 1, 2) },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Another_argument_list_throws_and_leaves_the_registration(string what, Action<EventCenter> use)
    {
        _bus.AddEventListener<int>("e", v => _calls.Add("e" + v));
        Assert.Throws<InvalidOperationException>(() => use(_bus));
        // The int listener must still answer, once, so the refused call neither removed it nor
        // added another.
        _bus.TriggerEventListener("e", 7);
        Assert.True(_calls.SequenceEqual(["e7"]), what);
    }

    [Fact]
    public void DeleteEventListener_keeps_named_values()
    {
        _bus.AddEventListener("x", A);
        _bus.SetClassValue("score", 12);
        _bus.SetClassValue("score", 15);
        _bus.DeleteEventListener();
        Assert.False(_bus.EventExist("x"));
        // Setting a name again replaces its value, so 15 is read and not 12.
        Assert.Equal(15, _bus.GetClassValue<int>("score"));
        Assert.Null(_bus.GetClassValue<string>("absent"));
        // An absent name gives null, but a stored int asked for as a string throws instead of
        // being converted.
        Assert.Throws<InvalidCastException>(() => _bus.GetClassValue<string>("score"));
    }
}
