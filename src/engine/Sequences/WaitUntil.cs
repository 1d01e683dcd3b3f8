namespace Tracklayer.Engine.Sequences;

/// <summary>Yielded from a frame sequence: resume in the first later frame in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
