using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace VelkLibrary;

/// <summary>
/// Bobs its object around the local position it started at, on sine waves per axis, and swings its local rotation.
/// The translation follows the time of the fixed steps, so it changes at the physics rate; the rotation follows frame
/// time. The local rotation is written every frame.
/// </summary>
public sealed class Oscillator : Component
{
    [Header("Oscillate Translation")]
    [Tooltip("Determine the amplitude of the movement in X axis")]
    public float amplitudeX;

    [Tooltip("Determine the speed of the movement in X axis")]
    public float frequencyX = 1f;

    [Tooltip("Offset the timing of movement in X axis")]
    [Range(0f, 1f)]
    public float timeOffsetX;

    public float amplitudeY;

    public float frequencyY = 1f;

    [Range(0f, 1f)]
    public float timeOffsetY;

    public float amplitudeZ;

    public float frequencyZ = 1f;

    [Range(0f, 1f)]
    public float timeOffsetZ;

    [Header("Oscillate Rotation")]
    public float speedX;

    public float maxRotationX;

    public float offsetAnimationX;

    public float speedY;

    public float maxRotationY;

    public float offsetAnimationY;

    public float speedZ;

    public float maxRotationZ;

    public float offsetAnimationZ;

    public Vector3 posOffset;

    public Vector3 tempPos;

    protected override void Start() => posOffset = Transform.LocalPosition;

    protected override void Update()
    {
        var fixedTime = FixedTime(Time);
        tempPos = posOffset;
        tempPos.X += Wave(frequencyX, fixedTime + timeOffsetX) * amplitudeX;
        tempPos.Y += Wave(frequencyY, fixedTime + timeOffsetY) * amplitudeY;
        tempPos.Z += Wave(frequencyZ, fixedTime + timeOffsetZ) * amplitudeZ;
        Transform.LocalPosition = tempPos;

        var t = Time.Now;
        var x = maxRotationX * MathF.Sin(speedX * (t + offsetAnimationX));
        var y = maxRotationY * MathF.Sin(speedY * (t + offsetAnimationY));
        var z = maxRotationZ * MathF.Sin(speedZ * (t + offsetAnimationZ));
        Transform.LocalRotation = EngineMath.Euler(x, y, z);
    }

    /// <summary>
    /// The game time reached by the fixed steps taken so far: whole fixed steps out of the scaled time, with the slack
    /// the engine allows when it decides whether one more step fits.
    /// </summary>
    internal static float FixedTime(GameTime time)
    {
        double step = time.FixedDeltaTime;
        return (float)(Math.Floor((time.NowAsDouble + GameTime.Tolerance) / step) * step);
    }

    private static float Wave(float frequency, float time) => MathF.Sin(MathF.PI * frequency * time);
}
