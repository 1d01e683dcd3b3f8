using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;

namespace Tracklayer.Engine.Rendering;

/// <summary>
/// A view of the scene: it looks along its own +z with its own +y up. Screen points are in pixels from the lower-left
/// corner of the screen, with z the distance in world units in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> NoCameras = [];

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    public bool orthographic;

    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float orthographicSize = 5f;

    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float depth;

    /// <summary>Which layers this camera draws, one bit per layer.</summary>
    public int cullingMask = -1;

    /// <summary>The enabled camera tagged "MainCamera" that was made first, if any.</summary>
    public static Camera? MainOf(GameEngine engine)
    {
        foreach (var camera in AllOf(engine))
        {
            if (camera.IsActiveAndEnabled && camera.SceneObject.CompareTag(MainCameraTag))
            {
                return camera;
            }
        }

        return null;
    }

    /// <summary>The main camera of the current engine.</summary>
    public static Camera? Main => GameEngine.Current is { } engine ? MainOf(engine) : null;

    /// <summary>Every live camera of the engine, in creation order.</summary>
    public static IReadOnlyList<Camera> AllOf(GameEngine engine) => engine.FindService<CameraList>()?.Cameras ?? NoCameras;

    public float Aspect => Engine.Screen.Height == 0 ? 1f : (float)Engine.Screen.Width / Engine.Screen.Height;

    /// <summary>World to camera space (left-handed: the camera looks along +z), without the camera's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToCamera(screen);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var w = Engine.Screen.Width;
        var h = Engine.Screen.Height;
        float halfHeight;
        if (orthographic)
        {
            halfHeight = orthographicSize;
        }
        else
        {
            if (MathF.Abs(local.Z) < 1e-12f)
            {
                return new Vector3(w * 0.5f, h * 0.5f, 0f);
            }

            halfHeight = local.Z * MathF.Tan(fieldOfView * 0.5f * EngineMath.Deg2Rad);
        }

        var ndcX = local.X / (halfHeight * Aspect);
        var ndcY = local.Y / halfHeight;
        return new Vector3((ndcX + 1f) * 0.5f * w, (ndcY + 1f) * 0.5f * h, local.Z);
    }

    /// <summary>The ray from the camera through a screen point, as origin and unit direction in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, farClipPlane));
        return (near, Vector3.Normalize(far - near));
    }

    protected internal override void Awake() => Engine.GetService(static _ => new CameraList()).Cameras.Add(this);

    protected internal override void OnDestroy() => Engine.FindService<CameraList>()?.Cameras.Remove(this);

    private Vector3 ScreenToCamera(Vector3 screen)
    {
        var w = Engine.Screen.Width;
        var h = Engine.Screen.Height;
        var ndcX = (2f * screen.X / w) - 1f;
        var ndcY = (2f * screen.Y / h) - 1f;
        var halfHeight = orthographic ? orthographicSize : screen.Z * MathF.Tan(fieldOfView * 0.5f * EngineMath.Deg2Rad);
        return new Vector3(ndcX * halfHeight * Aspect, ndcY * halfHeight, screen.Z);
    }

    /// <summary>The engine's cameras, kept by the cameras themselves.</summary>
    private sealed class CameraList
    {
        public List<Camera> Cameras { get; } = [];
    }
}
