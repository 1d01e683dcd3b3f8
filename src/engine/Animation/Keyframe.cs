namespace Tracklayer.Engine.Animation;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per unit of time) the curve
/// has arriving at the key (<paramref name="inTangent"/>) and leaving it (<paramref name="outTangent"/>). An infinite
/// slope makes the curve hold the earlier key's value until the later key: a step.
/// </summary>
public record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);
