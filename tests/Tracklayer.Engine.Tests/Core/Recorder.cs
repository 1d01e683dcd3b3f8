/*
 * Writes an entry for each lifecycle hook into a journal that several recorders can share, so that
 * a test can compare order and frame numbers. With RunWaitSequence set, Start also launches a
 * timed sequence and a delayed call, whose entries show when each resumes.
 */
using System.Collections;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Sequences;

namespace Tracklayer.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Hooks that run before a test assigns its list write to this default one and stay out of the
    /// shared journal.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    public bool RunWaitSequence { get; set; }

    private string Me => SceneObject.Name;

    protected internal override void Awake() => Journal.Add($"{Me}.Awake");

    protected internal override void OnEnable() => Journal.Add($"{Me}.OnEnable");

    protected internal override void Start()
    {
        Journal.Add($"{Me}.Start@{Time.FrameCount}");
        if (RunWaitSequence)
        {
            // The sequence runs to its first yield here, so its begin entry directly follows
            // Start.
            StartSequence(WaitHalfSecond());
            Invoke(nameof(Delayed), 0.25f);
        }
    }

    protected internal override void FixedUpdate() => Journal.Add($"{Me}.FixedUpdate@{Time.FrameCount}");

    protected internal override void Update() => Journal.Add($"{Me}.Update@{Time.FrameCount}");

    protected internal override void LateUpdate() => Journal.Add($"{Me}.LateUpdate@{Time.FrameCount}");

    protected internal override void OnDisable() => Journal.Add($"{Me}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Me}.OnDestroy");

    private void Delayed() => Journal.Add($"{Me}.Delayed@{Time.FrameCount}");

    private IEnumerator WaitHalfSecond()
    {
        Journal.Add($"{Me}.Sequence.begin@{Time.FrameCount}");
        yield return new WaitSeconds(0.5f);
        Journal.Add($"{Me}.Sequence.resumed@{Time.FrameCount}");
        yield return null;
        Journal.Add($"{Me}.Sequence.end@{Time.FrameCount}");
    }
}
