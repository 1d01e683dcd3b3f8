using Tracklayer.Engine.Core;
using Tracklayer.Engine.Platform;

namespace VelkLibrary;

/// <summary>
/// Adapts the game to the device. Every instance sets the frame rate and keeps the screen awake; only the first one in
/// the engine picks the quality level and the resolution, so a scene reload does not halve the resolution again.
/// </summary>
public sealed class DeviceManager : Component
{
    public int targetFPS = 30;

    public bool screenNeverSleep = true;

    public IOSSettings defaultIos = new(DeviceGeneration.Unknown, 5, false);

    /// <summary>Per-generation profiles kept with the scene for reference; the selection applies <see cref="defaultIos"/>.</summary>
    public IOSSettings[] iosSettings = DefaultIosSettings();

    /// <summary>Switches to the full screen resolution of the current engine and logs it.</summary>
    public static void SetFullRes() => SetResolution(LibraryEngine.Current, half: false);

    /// <summary>Switches to half the screen resolution of the current engine and logs it.</summary>
    public static void SetHalfRes() => SetResolution(LibraryEngine.Current, half: true);

    protected override void Awake()
    {
        if (targetFPS == 0)
        {
            targetFPS = 30;
        }

        if (screenNeverSleep)
        {
            Engine.Screen.SleepTimeout = ScreenModel.NeverSleep;
        }

        // Every desktop, not only Windows, is the desktop player: 30 frames a second on a desktop is a poor picture
        // that every player notices. Only the phones keep the rate set here.
        if (IsDesktop(Engine.App.Platform))
        {
            targetFPS = 60;
        }

        Engine.App.TargetFrameRate = targetFPS;
        if (!LibraryState.Of(Engine).DeviceSelected)
        {
            SetQuality();
        }
    }

    private static bool IsDesktop(RuntimePlatform platform) => platform is not (RuntimePlatform.Android or RuntimePlatform.IPhonePlayer);

    private void SetQuality()
    {
        LibraryState.Of(Engine).DeviceSelected = true;
        var engine = Engine;
        switch (engine.App.Platform)
        {
            case RuntimePlatform.Android:
                SetAndroidProfile(engine);
                break;
            case RuntimePlatform.IPhonePlayer:
                // Unlike Android, the resolution comes before the quality level here.
                SetResolution(engine, defaultIos.halfRes);
                SetQualityLevel(defaultIos.quality);
                break;
        }
    }

    private void SetAndroidProfile(GameEngine engine)
    {
        var w = engine.Screen.Width;
        var h = engine.Screen.Height;
        var m = engine.App.SystemMemorySize;

        // First match wins, so the overlapping bounds at exactly 1080 x 1920 and 1500 MB fall to the earlier rule.
        int quality;
        bool half;
        if (w >= 1440 && h >= 2960 && m >= 2500)
        {
            (quality, half) = (5, false);
        }
        else if (w >= 1440 && h >= 2560 && m >= 2500)
        {
            (quality, half) = (5, true);
        }
        else if (w >= 1080 && h >= 1920 && m >= 2500)
        {
            (quality, half) = (5, true);
        }
        else if (w >= 1080 && h >= 1920 && m >= 1500)
        {
            (quality, half) = (4, true);
        }
        else if (w <= 1080 && h <= 1920 && m >= 1500)
        {
            (quality, half) = (2, false);
        }
        else if (w >= 1080 && h >= 1920 && m <= 1500)
        {
            (quality, half) = (2, true);
        }
        else if (w <= 1080 && h <= 1920 && m <= 1500)
        {
            (quality, half) = (1, true);
        }
        else
        {
            (quality, half) = (5, false);
        }

        SetQualityLevel(quality);
        SetResolution(engine, half);
        engine.Log.Info("Current System Memory: " + m);
    }

    private void SetQualityLevel(int level)
    {
        Engine.Log.Info("Setting Quality Level " + level);
        Engine.App.QualityLevel = level;
    }

    private static void SetResolution(GameEngine engine, bool half)
    {
        var screen = engine.Screen;
        var width = half ? screen.Width / 2 : screen.Width;
        var height = half ? screen.Height / 2 : screen.Height;
        screen.SetResolution(width, height, true);
        engine.Log.Info("Current Resolution is " + screen.CurrentResolution);
        engine.Log.Info("Current Height is " + screen.Height + " Current Width is " + screen.Width);
    }

    private static IOSSettings[] DefaultIosSettings() =>
    [
        new(DeviceGeneration.iPad1Gen, 0, true),
        new(DeviceGeneration.iPad2Gen, 0, true),
        new(DeviceGeneration.iPad3Gen, 0, true),
        new(DeviceGeneration.iPad4Gen, 1, true),
        new(DeviceGeneration.iPad5Gen, 5, false),
        new(DeviceGeneration.iPadAir1, 5, true),
        new(DeviceGeneration.iPadAir2, 5, false),
        new(DeviceGeneration.iPadMini1Gen, 1, true),
        new(DeviceGeneration.iPadMini2Gen, 5, true),
        new(DeviceGeneration.iPadMini3Gen, 5, true),
        new(DeviceGeneration.iPadMini4Gen, 5, false),
        new(DeviceGeneration.iPadPro1Gen, 2, false),
        new(DeviceGeneration.iPadPro2Gen, 5, false),
        new(DeviceGeneration.iPadPro3Gen, 5, false),
        new(DeviceGeneration.iPhone, 0, true),
        new(DeviceGeneration.iPhone3G, 0, true),
        new(DeviceGeneration.iPhone3GS, 0, true),
        new(DeviceGeneration.iPhone4, 0, true),
        new(DeviceGeneration.iPhone4S, 0, true),
        new(DeviceGeneration.iPhone5, 1, true),
        new(DeviceGeneration.iPhone5C, 1, true),
        new(DeviceGeneration.iPhone5S, 2, false),
        new(DeviceGeneration.iPhone6, 5, false),
        new(DeviceGeneration.iPhone6Plus, 5, false),
        new(DeviceGeneration.iPhone6S, 5, false),
        new(DeviceGeneration.iPhone6SPlus, 5, false),
        new(DeviceGeneration.iPhone7, 5, false),
        new(DeviceGeneration.iPhone7Plus, 5, false),
        new(DeviceGeneration.iPhone8, 5, false),
        new(DeviceGeneration.iPhone8Plus, 5, false),
        new(DeviceGeneration.iPhoneX, 5, false),
        new(DeviceGeneration.iPhoneXS, 5, false),
        new(DeviceGeneration.iPhoneXSMax, 5, false),
        new(DeviceGeneration.iPhoneXR, 5, false),
        new(DeviceGeneration.iPodTouch1Gen, 0, true),
        new(DeviceGeneration.iPodTouch2Gen, 0, true),
        new(DeviceGeneration.iPodTouch3Gen, 0, true),
        new(DeviceGeneration.iPodTouch4Gen, 0, true),
        new(DeviceGeneration.iPodTouch5Gen, 0, true),
        new(DeviceGeneration.iPodTouch6Gen, 1, true),
    ];
}
