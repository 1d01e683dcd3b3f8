namespace Tracklayer.Engine.Core;

/// <summary>Where in the frame an engine system runs.</summary>
public enum FramePhase
{
    /// <summary>In every fixed step, after the components' FixedUpdate: rigid bodies, then trigger callbacks.</summary>
    FixedStep,

    /// <summary>Before every Update: the user-interface event system sends pointer events.</summary>
    BeforeUpdate,

    /// <summary>After the frame sequences and delayed calls, before LateUpdate.</summary>
    AfterSequences,

    /// <summary>After LateUpdate: simulations that follow the final poses of the frame.</summary>
    AfterLateUpdate,
}
