namespace Tracklayer.Game.CameraRig;

/// <summary>Preset shake strengths: 0.25 s of 0.08, 0.25 s of 0.15, 0.5 s of 0.5 and 0.75 s of 1 world unit.</summary>
public enum CameraShakeType
{
    ExtraLight = 0,
    Light = 1,
    Medium = 2,
    Heavy = 3,
}
