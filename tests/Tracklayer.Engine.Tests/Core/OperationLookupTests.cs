using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;

namespace Tracklayer.Engine.Tests.Core;

/// <summary>
/// Delayed calls and configurable events (by name, with or without an argument) and clip events (an integer the
/// receiver may take or ignore) find operations by the same rules. Each row names what each way of binding calls,
/// or "-" where it must refuse.
/// </summary>
public class OperationLookupTests
{
    public static TheoryData<string, string, string, string> Rows => new()
    {
        // Any access, on the type itself or a base of it below the engine's component.
        { "Hidden", "Hidden()", "-", "Hidden()" },
        { "Inherited", "Inherited()", "-", "Inherited()" },
        { "Counted", "-", "Counted(7)", "Counted(7)" },

        // At one type the operation taking the argument is preferred; the nearest declaring type wins over that.
        { "Pair", "Pair()", "Pair(7)", "Pair(7)" },
        { "Both", "Derived.Both()", "Base.Both(7)", "Derived.Both()" },

        // A component's own override of a lifecycle step is its operation; the engine's base methods are not.
        { "OnDisable", "OnDisable()", "-", "OnDisable()" },
        { "Update", "-", "-", "-" },
        { "CancelInvoke", "-", "-", "-" },
        { "Finalize", "-", "-", "-" },

        // Only instance methods that return nothing.
        { "Returns", "-", "-", "-" },
        { "Shared", "-", "-", "-" },
        { "Missing", "-", "-", "-" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_binder_finds_the_same_operations(string operation, string plain, string withInt, string clipEvent)
    {
        using var engine = new GameEngine();
        var log = new CaptureLogSink();
        engine.Log.AddSink(log);
        var target = engine.CreateObject("target").AddComponent<Derived>();

        if (plain == "-")
        {
            var error = Assert.Throws<ArgumentException>(() => OperationLookup.Bind(target, operation));
            Assert.Contains($"Derived has no parameterless operation named \"{operation}\"", error.Message);
            Assert.Throws<ArgumentException>(() => target.Invoke(operation, 1f));
        }
        else
        {
            OperationLookup.Bind(target, operation)();
            Assert.Equal([plain], target.TakeJournal());
        }

        if (withInt == "-")
        {
            var error = Assert.Throws<ArgumentException>(() => OperationLookup.Bind<int>(target, operation));
            Assert.Contains($"Derived has no operation named \"{operation}\" taking Int32", error.Message);
        }
        else
        {
            OperationLookup.Bind<int>(target, operation)(7);
            Assert.Equal([withInt], target.TakeJournal());
        }

        var c = new AnimatorController();
        c.AddState("Once", 1f, loop: false).AddEvent(0f, operation, 7);
        target.SceneObject.AddComponent<Animator>().controller = c;
        engine.Step(0.1f);
        Assert.Equal(clipEvent == "-" ? [] : [clipEvent], target.TakeJournal());
        var refused = log.Messages(LogLevel.Warning).Where(m => m.Contains($"clip event \"{operation}\" has no receiver"));
        Assert.Equal(clipEvent == "-" ? 1 : 0, refused.Count());
    }

    [Fact]
    public void Bindings_of_one_type_call_their_own_target()
    {
        using var engine = new GameEngine();
        var first = engine.CreateObject("first").AddComponent<Derived>();
        var second = engine.CreateObject("second").AddComponent<Derived>();

        // The second lookup of the same type and name is served from what the first found.
        var a = OperationLookup.TryBind<int>(first, "Counted", argumentOptional: true)!;
        var b = OperationLookup.TryBind<int>(second, "Counted", argumentOptional: true)!;
        b(2);
        a(1);

        Assert.Equal(["Counted(1)"], first.TakeJournal());
        Assert.Equal(["Counted(2)"], second.TakeJournal());
        Assert.Null(OperationLookup.TryBind(first, "Counted"));
    }

    [Fact]
    public void A_plain_object_binds_by_the_same_rules()
    {
        var target = new Plain();
        OperationLookup.Bind(target, "Ping")();
        OperationLookup.Bind<string>(target, "Say")("hi");

        Assert.Equal(["Ping()", "Say(hi)"], target.Journal);
        Assert.Throws<ArgumentException>(() => OperationLookup.Bind(target, "Finalize"));
        Assert.Throws<ArgumentException>(() => OperationLookup.Bind(target, "ToString"));
    }

    private sealed class Plain
    {
        public List<string> Journal { get; } = [];

        private void Ping() => Journal.Add("Ping()");

        private void Say(string text) => Journal.Add($"Say({text})");
    }

    private class Base : Component
    {
        private readonly List<string> journal = [];

        public static void Shared()
        {
        }

        public List<string> TakeJournal()
        {
            var taken = journal.ToList();
            journal.Clear();
            return taken;
        }

        public int Returns() => 1;

        public void Both(int argument) => Note($"Base.Both({argument})");

        protected void Inherited() => Note("Inherited()");

        protected void Note(string call) => journal.Add(call);
    }

    private sealed class Derived : Base
    {
        public void Counted(int argument) => Note($"Counted({argument})");

        public void Pair() => Note("Pair()");

        public void Pair(int argument) => Note($"Pair({argument})");

        public void Both() => Note("Derived.Both()");

        protected internal override void OnDisable() => Note("OnDisable()");

        private void Hidden() => Note("Hidden()");
    }
}
