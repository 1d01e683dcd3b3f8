namespace VelkLibrary;

/// <summary>In which step of the frame a <see cref="FixedTransform"/> item is enforced.</summary>
public enum UpdateType
{
    None = 0,
    FixedStep = 1,
    FrameStep = 2,
    AfterFrameStep = 3,
}
