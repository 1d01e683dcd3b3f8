/*
 * Checks what happens when game code throws inside a call made by the engine, under both fault
 * policies: rethrown to the caller, or contained, logged and followed by the rest of the frame.
 * Play sets up a Thrower that fails in one chosen callback and steps the engine past the fault. A
 * Witness made before it triggers actions from inside a frame and counts the frames that reach
 * LateUpdate. Further tests cover the log limit, sequences running side by side, and the cost when
 * nothing fails.
 */
using System.Collections;
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Physics;
using Tracklayer.Engine.UI;

namespace Tracklayer.Engine.Tests.Core;

public sealed class CallbackFaultTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of the class for each case, so the engine, its
    /// fault policy and the log are not shared between cases.
    /// </summary>
    private readonly GameEngine engine = new();
    private readonly CaptureLogSink log = new();

    public CallbackFaultTests() => engine.Log.AddSink(log);

    public void Dispose() => engine.Dispose();

    /// <summary>Each way the engine calls a component, and the callback's name in the log.</summary>
    public static TheoryData<string, string> Callbacks => new()
    {
        { nameof(Component.Awake), "Awake" },
        { nameof(Component.OnEnable), "OnEnable" },
        { nameof(Component.Start), "Start" },
        { nameof(Component.FixedUpdate), "FixedUpdate" },
        { nameof(Component.Update), "Update" },
        { nameof(Component.LateUpdate), "LateUpdate" },
        { nameof(Component.OnDisable), "OnDisable" },
        { nameof(Component.OnDestroy), "OnDestroy" },
        { nameof(Component.OnTriggerEnter), "OnTriggerEnter" },
        { "sequence step", "sequence Steps" },
        { "wait condition", "wait condition of sequence Waits" },
        { "delayed call", "delayed call Fail" },
        { "pointer handler", "OnPointerClick" },
        { "configurable event call", "Fail" },
        { "widget event listener", "Fail" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void A_throwing_callback_fails_the_caller_unless_the_engine_contains_it(string callback, string logged)
    {
        // Both theories share one data set, and this one has no use for the log name.
        _ = logged;
        // Rethrow is the default, so that a test sees the fault.
        Assert.Equal(FaultPolicy.Rethrow, engine.Faults);
        // Throws accepts only the exact exception type, so a fault wrapped on its way out, as
        // reflection does, would fail here.
        var error = Assert.Throws<InvalidOperationException>(() => Play(callback));
        Assert.Equal("boom", error.Message);
    }

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void A_contained_fault_is_logged_with_its_object_component_and_callback_and_the_frame_goes_on(string callback, string logged)
    {
        engine.Faults = FaultPolicy.Contain;

        var witness = Play(callback);
        // One more frame after Play shows that the engine still steps. The thrower fails only
        // once, so a single log entry is expected.
        engine.Step(0.02f);

        var entry = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith($"{logged} of Thrower on \"Faulty\" failed: InvalidOperationException: boom (in Thrower.", entry.Message, StringComparison.Ordinal);
        // For the cases set off from the witness's Update, the fault must still be charged to the
        // thrower, whose code failed, and not to the component that made the call.
        Assert.IsType<Thrower>(entry.Context);

        // Every frame ran to its end, the one that failed included.
        Assert.Equal(engine.Time.FrameCount, witness.LateUpdates);
    }

    [Fact]
    public void A_callback_that_fails_every_frame_is_logged_a_few_times_and_keeps_being_called()
    {
        engine.Faults = FaultPolicy.Contain;
        var thrower = engine.CreateObject("Faulty").AddComponent<Thrower>();
        (thrower.FailIn, thrower.EveryTime) = (nameof(Component.Update), true);
        for (var i = 0; i < 60; i++)
        {
            engine.Step(0.02f);
        }

        var errors = log.Messages(LogLevel.Error).ToList();
        // The last entry allowed also carries the note that further faults are dropped, so the
        // note adds no entry of its own.
        Assert.Equal(GameEngine.FaultsLoggedPerComponent, errors.Count);
        Assert.EndsWith("(further faults of this component are not logged)", errors[^1], StringComparison.Ordinal);
        // Updates is raised before the throw, so it counts failed calls as well: 60 steps, 60
        // calls.
        Assert.Equal(60, thrower.Updates);
    }

    [Fact]
    public void A_failed_sequence_stops_while_the_others_of_its_component_run_on()
    {
        engine.Faults = FaultPolicy.Contain;
        var thrower = engine.CreateObject("Faulty").AddComponent<Thrower>();
        engine.Step(0.02f);
        // Steps 0 and 1 pass and step 2 throws, well within the five frames below.
        var failing = thrower.StartSequence(thrower.Steps(failAt: 2));
        // The step count starts at 0 and goes up, so -1 is not met and this sequence keeps
        // yielding.
        var steady = thrower.StartSequence(thrower.Steps(failAt: -1));
        for (var i = 0; i < 5; i++)
        {
            engine.Step(0.02f);
        }

        Assert.False(failing.IsRunning);
        Assert.True(steady.IsRunning);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Containing_costs_no_allocation_while_nothing_throws()
    {
        engine.Faults = FaultPolicy.Contain;
        var thrower = engine.CreateObject("Quiet").AddComponent<Thrower>();
        engine.CreateObject("Witness").AddComponent<Witness>();
        engine.Step(0.02f);
        thrower.StartSequence(thrower.Steps(failAt: -1));
        // The component and its sequence each get a frame before measuring starts, which keeps the
        // cost of starting them out of the count.
        engine.Step(0.02f);

        // Counts this thread only, so tests running in parallel do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            engine.Step(0.02f);
        }

        // The total must be exactly zero, so a single small allocation in any of the 200 frames
        // fails the test.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(log.Entries);
    }

    /// <summary>Makes a "Faulty" object whose <see cref="Thrower"/> throws in <paramref name="callback"/>, and plays until it has.</summary>
    private Witness Play(string callback)
    {
        // Has to exist before the first step, or its LateUpdates would fall behind the engine's
        // frame count.
        var witness = engine.CreateObject("Witness").AddComponent<Witness>();
        Thrower Make(SceneObject obj)
        {
            Thrower? made = null;
            // FailIn is set inside the Build call because Awake and OnEnable must already see it
            // when they run; with a plain AddComponent it would be set too late for them.
            engine.Build(() => (made = obj.AddComponent<Thrower>()).FailIn = callback);
            return made!;
        }

        var obj = engine.CreateObject("Faulty");
        switch (callback)
        {
            case nameof(Component.OnDisable):
                Make(obj);
                engine.Step(0.02f);
                // Done from the witness's Update, so OnDisable is called in the middle of a frame
                // and the rest of that frame can be checked.
                witness.Then = () => obj.SetActive(false);
                break;
            case nameof(Component.OnDestroy):
                Make(obj);
                engine.Step(0.02f);
                witness.Then = () => engine.Destroy(obj);
                break;
            case nameof(Component.OnTriggerEnter):
                var box = obj.AddComponent<BoxCollider>();
                box.isTrigger = true;
                Make(obj);
                var visitor = engine.CreateObject("Visitor");
                visitor.AddComponent<BoxCollider>();
                visitor.AddComponent<Rigidbody>().isKinematic = true;
                // Starts 5 units away so the first frame has no contact; the move to the origin
                // afterwards makes the boxes overlap, and that is a new entry into the trigger.
                visitor.Transform.Position = new Vector3(0f, 0f, 5f);
                engine.Step(0.02f);
                visitor.Transform.Position = Vector3.Zero;
                break;
            case "sequence step":
            case "wait condition":
                var owner = Make(obj);
                engine.Step(0.02f);
                // With failAt 1 the sequence yields once before it throws, so the fault comes when
                // it is resumed and not at its first step.
                witness.Then = () => owner.StartSequence(callback == "sequence step" ? owner.Steps(failAt: 1) : owner.Waits());
                break;
            case "delayed call":
                var delayed = Make(obj);
                engine.Step(0.02f);
                // The delay of 0.01 s is shorter than a 0.02 s frame, so the call falls due within
                // the frames played below.
                witness.Then = () => delayed.Invoke(nameof(Thrower.Fail), 0.01f);
                break;
            case "pointer handler":
                var clicked = Make(obj);
                engine.Step(0.02f);
                witness.Then = () => ExecuteEvents.Execute(clicked.SceneObject, new PointerEventData(), ExecuteEvents.PointerClick);
                break;
            case "configurable event call":
                var target = Make(obj);
                var raised = new ConfigurableEvent();
                // The target method is given by name, so Fail is called directly and FailIn plays
                // no part; the same goes for the listener case.
                raised.AddCall(target, nameof(Thrower.Fail));
                engine.Step(0.02f);
                witness.Then = raised.Invoke;
                break;
            case "widget event listener":
                var listener = Make(obj);
                var clickEvent = new UiEvent();
                clickEvent.AddListener(listener.Fail);
                engine.Step(0.02f);
                witness.Then = clickEvent.Invoke;
                break;
            default:
                Make(obj);
                break;
        }

        // The first frame runs the witness's action, and the others give sequences, waits and
        // delayed calls time to fall due. Under Rethrow the exception leaves from here or from the
        // setup above.
        for (var i = 0; i < 4; i++)
        {
            engine.Step(0.02f);
        }

        return witness;
    }

    /// <summary>Throws "boom" from the callback named in <see cref="FailIn"/>, and counts its updates.</summary>
    private sealed class Thrower : Component, IPointerClickHandler
    {
        public string FailIn { get; set; } = string.Empty;

        /// <summary>Fail at every call of the callback, not only the first.</summary>
        public bool EveryTime { get; set; }

        public int Updates { get; private set; }

        private bool failed;

        public void Fail()
        {
            if (!failed || EveryTime)
            {
                // Must come before the throw, as nothing after it runs. Without the flag a
                // callback run each frame would throw again and break the single log entry the
                // tests expect.
                failed = true;
                throw new InvalidOperationException("boom");
            }
        }

        public void OnPointerClick(PointerEventData eventData) => FailOn("pointer handler");

        /// <summary>
        /// The body of an iterator runs only when it is advanced, so calling this method throws
        /// nothing; the fault appears in whatever advances the sequence.
        /// </summary>
        public IEnumerator Steps(int failAt)
        {
            for (var step = 0; ; step++)
            {
                if (step == failAt)
                {
                    Fail();
                }

                yield return null;
            }
        }

        public IEnumerator Waits()
        {
            yield return new Sequences.WaitUntil(() =>
            {
                Fail();
                // Once the single fault is spent, the condition stays false and does not let the
                // wait finish.
                return false;
            });
        }

        protected internal override void Awake() => FailOn(nameof(Awake));

        protected internal override void OnEnable() => FailOn(nameof(OnEnable));

        protected internal override void Start() => FailOn(nameof(Start));

        protected internal override void FixedUpdate() => FailOn(nameof(FixedUpdate));

        protected internal override void Update()
        {
            // Counted before the possible throw, so a failing update is included.
            Updates++;
            FailOn(nameof(Update));
        }

        protected internal override void LateUpdate() => FailOn(nameof(LateUpdate));

        protected internal override void OnDisable() => FailOn(nameof(OnDisable));

        protected internal override void OnDestroy() => FailOn(nameof(OnDestroy));

        protected internal override void OnTriggerEnter(Collider other) => FailOn(nameof(OnTriggerEnter));

        /// <summary>
        /// Throws only when the calling method's name equals FailIn, which lets one component stand
        /// for each callback. Names such as "sequence step" match no caller, so there only the work
        /// started by Play fails.
        /// </summary>
        private void FailOn(string callback)
        {
            if (callback == FailIn)
            {
                Fail();
            }
        }
    }

    /// <summary>Made before the thrower, so it runs in the same frames; counts the frames that reach LateUpdate and does one thing once.</summary>
    private sealed class Witness : Component
    {
        public int LateUpdates { get; private set; }

        public Action? Then { get; set; }

        protected internal override void Update()
        {
            var then = Then;
            // Cleared before the call, so the action runs once even if it throws.
            Then = null;
            then?.Invoke();
        }

        /// <summary>
        /// Goes up only if the frame gets as far as LateUpdate, so a frame cut short by a fault
        /// leaves it behind FrameCount.
        /// </summary>
        protected internal override void LateUpdate() => LateUpdates++;
    }
}
