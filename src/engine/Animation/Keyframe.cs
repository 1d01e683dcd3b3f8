namespace Tracklayer.Engine.Animation;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes (value per unit of time) the curve
/// has arriving at the key (<paramref name="InTangent"/>) and leaving it (<paramref name="OutTangent"/>). An infinite
/// slope makes the curve hold the earlier key's value until the later key: a step.
/// </summary>
public record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
