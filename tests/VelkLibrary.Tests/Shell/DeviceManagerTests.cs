using Tracklayer.Engine.Core;
using Tracklayer.Engine.Logging;
using Tracklayer.Engine.Platform;

namespace VelkLibrary.Tests.Shell;

public sealed class DeviceManagerTests : IDisposable
{
    private readonly GameEngine engine = new();
    private readonly CaptureLogSink log = new();

    public DeviceManagerTests()
    {
        engine.Log.AddSink(log);
    }

    public void Dispose() => engine.Dispose();

    private DeviceManager Create(Action<DeviceManager>? setUp = null)
    {
        DeviceManager? manager = null;
        engine.Build(() =>
        {
            manager = engine.CreateObject("Device").AddComponent<DeviceManager>();
            setUp?.Invoke(manager);
        });
        return manager!;
    }

    private void Android(int width, int height, int memory)
    {
        engine.App.Platform = RuntimePlatform.Android;
        engine.Screen.SetSize(width, height);
        engine.App.SystemMemorySize = memory;
    }

    private string[] Lines => log.Messages(LogLevel.Info).ToArray();

    [Theory]
    [InlineData(1440, 3040, 6000, 5, 1440, 3040)] // rule 1
    [InlineData(1440, 2960, 2500, 5, 1440, 2960)] // rule 1 at its bounds
    [InlineData(1440, 2560, 4000, 5, 720, 1280)] // rule 2
    [InlineData(1080, 2340, 3500, 5, 540, 1170)] // rule 3
    [InlineData(1080, 1920, 2000, 4, 540, 960)] // rule 4, not rule 5
    [InlineData(1080, 2160, 1500, 4, 540, 1080)] // rule 4 at exactly 1500 MB, before rule 6
    [InlineData(720, 1280, 2000, 2, 720, 1280)] // rule 5
    [InlineData(1080, 1920, 1500, 4, 540, 960)] // rules 4 to 7 all match at the bounds: 4 wins
    [InlineData(1080, 2160, 1499, 2, 540, 1080)] // rule 6
    [InlineData(720, 1280, 1000, 1, 360, 640)] // rule 7
    [InlineData(721, 1281, 1000, 1, 360, 640)] // rule 7, odd sizes round down
    // One row on each side of every bound that decides the outcome. Rule 2's width and height bounds and the upper
    // memory bounds of rules 6 and 7 cannot be told apart at their edges: the next rule gives the same result there,
    // or an earlier rule takes the case.
    [InlineData(1439, 2960, 2500, 5, 719, 1480)] // one pixel short of rule 1's width: rule 3
    [InlineData(1440, 2959, 2500, 5, 720, 1479)] // one pixel short of rule 1's height: rule 2
    [InlineData(1440, 2960, 2499, 4, 720, 1480)] // one MB short of rules 1 to 3: rule 4
    [InlineData(1440, 2560, 2499, 4, 720, 1280)] // one MB short of rule 2: rule 4
    [InlineData(1080, 1920, 2500, 5, 540, 960)] // rule 3 at its bounds
    [InlineData(1079, 1920, 2500, 2, 1079, 1920)] // one pixel short of rule 3's width: rule 5
    [InlineData(1080, 1919, 2500, 2, 1080, 1919)] // one pixel short of rule 3's height: rule 5
    [InlineData(1080, 1920, 2499, 4, 540, 960)] // one MB short of rule 3: rule 4
    [InlineData(1079, 1920, 1500, 2, 1079, 1920)] // one pixel short of rule 4's width: rule 5
    [InlineData(1080, 1919, 1500, 2, 1080, 1919)] // one pixel short of rule 4's height: rule 5 at its bounds
    [InlineData(1081, 1919, 1500, 5, 1081, 1919)] // one pixel past rule 5's width: rule 8
    [InlineData(1079, 1921, 1500, 5, 1079, 1921)] // one pixel past rule 5's height: rule 8
    [InlineData(1079, 1919, 1499, 1, 539, 959)] // one MB short of rule 5: rule 7
    [InlineData(1080, 1920, 1499, 2, 540, 960)] // rule 6 at its bounds
    [InlineData(1079, 1920, 1499, 1, 539, 960)] // one pixel short of rule 6's width: rule 7
    [InlineData(1080, 1919, 1499, 1, 540, 959)] // one pixel short of rule 6's height: rule 7 at its bounds
    [InlineData(1081, 1919, 1499, 5, 1081, 1919)] // one pixel past rule 7's width: rule 8
    [InlineData(1079, 1921, 1499, 5, 1079, 1921)] // one pixel past rule 7's height: rule 8
    [InlineData(1200, 1900, 8000, 5, 1200, 1900)] // rule 8: wide but short
    [InlineData(1200, 1900, 500, 5, 1200, 1900)] // rule 8 whatever the memory
    [InlineData(1000, 2000, 3000, 5, 1000, 2000)] // rule 8: narrow but tall
    public void Android_picks_the_first_matching_rule(int w, int h, int memory, int quality, int resultW, int resultH)
    {
        Android(w, h, memory);

        Create();

        Assert.Equal(quality, engine.App.QualityLevel);
        Assert.Equal((resultW, resultH), (engine.Screen.Width, engine.Screen.Height));
        Assert.True(engine.Screen.FullScreen);
        Assert.Equal(
            [
                "Setting Quality Level " + quality,
                $"Current Resolution is {resultW} x {resultH} @ 60Hz",
                $"Current Height is {resultH} Current Width is {resultW}",
                "Current System Memory: " + memory,
            ],
            Lines);
    }

    [Theory]
    [InlineData(false, 1170, 2532, 1170, 2532)]
    [InlineData(true, 1170, 2532, 585, 1266)]
    public void iOS_applies_the_default_profile_resolution_first(bool halfRes, int w, int h, int resultW, int resultH)
    {
        engine.App.Platform = RuntimePlatform.IPhonePlayer;
        engine.App.QualityLevel = 0;
        engine.Screen.SetSize(w, h);

        Create(m => m.defaultIos = new IOSSettings(DeviceGeneration.Unknown, 3, halfRes));

        Assert.Equal(3, engine.App.QualityLevel);
        Assert.Equal((resultW, resultH), (engine.Screen.Width, engine.Screen.Height));
        Assert.Equal(
            [
                $"Current Resolution is {resultW} x {resultH} @ 60Hz",
                $"Current Height is {resultH} Current Width is {resultW}",
                "Setting Quality Level 3",
            ],
            Lines);
    }

    [Fact]
    public void iOS_default_profile_is_quality_5_at_full_resolution()
    {
        engine.App.Platform = RuntimePlatform.IPhonePlayer;
        engine.Screen.SetSize(1170, 2532);

        Create();

        Assert.Equal(5, engine.App.QualityLevel);
        Assert.Equal(new Resolution(1170, 2532), engine.Screen.RequestedResolution);
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.OSXEditor)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    public void Other_platforms_get_no_quality_or_resolution_change(RuntimePlatform platform)
    {
        engine.App.Platform = platform;
        engine.App.QualityLevel = 2;

        Create();

        Assert.Equal(2, engine.App.QualityLevel);
        Assert.Null(engine.Screen.RequestedResolution);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 30, 30)]
    [InlineData(RuntimePlatform.Android, 0, 30)]
    [InlineData(RuntimePlatform.Android, 45, 45)]
    [InlineData(RuntimePlatform.IPhonePlayer, 0, 30)]
    [InlineData(RuntimePlatform.IPhonePlayer, 24, 24)]
    [InlineData(RuntimePlatform.WindowsPlayer, 30, 60)]
    [InlineData(RuntimePlatform.WindowsEditor, 0, 60)]
    [InlineData(RuntimePlatform.WindowsEditor, 120, 60)]
    [InlineData(RuntimePlatform.LinuxPlayer, 24, 60)]
    [InlineData(RuntimePlatform.LinuxEditor, 0, 60)]
    [InlineData(RuntimePlatform.OSXPlayer, 30, 60)]
    [InlineData(RuntimePlatform.OSXEditor, 120, 60)]
    public void Target_frame_rate_follows_the_field_on_phones_with_0_as_30_and_is_60_on_every_desktop(RuntimePlatform platform, int field, int expected)
    {
        engine.App.Platform = platform;

        var manager = Create(m => m.targetFPS = field);

        Assert.Equal(expected, engine.App.TargetFrameRate);
        Assert.Equal(expected, manager.targetFPS);
    }

    [Fact]
    public void Sleep_time_out_is_set_to_never_only_when_asked()
    {
        engine.App.Platform = RuntimePlatform.LinuxPlayer;
        Create(m => m.screenNeverSleep = false);
        Assert.Equal(ScreenModel.SystemSetting, engine.Screen.SleepTimeout);

        Create();
        Assert.Equal(ScreenModel.NeverSleep, engine.Screen.SleepTimeout);
        Assert.Equal(-1, ScreenModel.NeverSleep);
    }

    [Fact]
    public void A_second_manager_reapplies_frame_rate_and_sleep_but_not_quality_or_resolution()
    {
        Android(1080, 2340, 3500);
        Create();
        Assert.Equal(5, engine.App.QualityLevel);
        Assert.Equal(540, engine.Screen.Width);

        // As after a scene reload: the settings were changed behind the game's back in between.
        engine.App.TargetFrameRate = -1;
        engine.App.QualityLevel = 0;
        engine.Screen.SleepTimeout = 30;
        engine.Screen.TakeResolutionRequest();
        log.Clear();

        Create(m => m.targetFPS = 0);

        Assert.Equal(30, engine.App.TargetFrameRate);
        Assert.Equal(ScreenModel.NeverSleep, engine.Screen.SleepTimeout);
        Assert.Equal(0, engine.App.QualityLevel);
        Assert.Null(engine.Screen.RequestedResolution);
        Assert.Equal((540, 1170), (engine.Screen.Width, engine.Screen.Height));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void The_selection_is_made_once_in_each_engine_whatever_another_engine_did()
    {
        Android(1080, 2340, 3500);
        Create();

        using var other = new GameEngine();
        other.App.Platform = RuntimePlatform.Android;
        other.App.SystemMemorySize = 3500;
        other.Screen.SetSize(1080, 2340);
        other.Build(() => other.CreateObject("Device").AddComponent<DeviceManager>());

        Assert.Equal((540, 1170), (other.Screen.Width, other.Screen.Height));
        Assert.Equal(5, other.App.QualityLevel);
        Assert.Equal((540, 1170), (engine.Screen.Width, engine.Screen.Height));
    }

    [Fact]
    public void Static_resolution_switches_act_on_the_current_engine_and_log()
    {
        engine.Screen.SetSize(1081, 1921);
        engine.Screen.RefreshRate = 120;

        using (engine.MakeCurrent())
        {
            DeviceManager.SetHalfRes();
            Assert.Equal((540, 960), (engine.Screen.Width, engine.Screen.Height));
            DeviceManager.SetFullRes();
        }

        Assert.Equal((540, 960), (engine.Screen.Width, engine.Screen.Height));
        Assert.True(engine.Screen.FullScreen);
        Assert.Equal(
            [
                "Current Resolution is 540 x 960 @ 120Hz",
                "Current Height is 960 Current Width is 540",
                "Current Resolution is 540 x 960 @ 120Hz",
                "Current Height is 960 Current Width is 540",
            ],
            Lines);
    }

    [Fact]
    public void Default_fields_and_the_40_iOS_profiles()
    {
        var manager = new DeviceManager();
        Assert.Equal(30, manager.targetFPS);
        Assert.True(manager.screenNeverSleep);
        Assert.Equal(new IOSSettings(DeviceGeneration.Unknown, 5, false), manager.defaultIos);

        (DeviceGeneration, int, bool)[] expected =
        [
            (DeviceGeneration.iPad1Gen, 0, true),
            (DeviceGeneration.iPad2Gen, 0, true),
            (DeviceGeneration.iPad3Gen, 0, true),
            (DeviceGeneration.iPad4Gen, 1, true),
            (DeviceGeneration.iPad5Gen, 5, false),
            (DeviceGeneration.iPadAir1, 5, true),
            (DeviceGeneration.iPadAir2, 5, false),
            (DeviceGeneration.iPadMini1Gen, 1, true),
            (DeviceGeneration.iPadMini2Gen, 5, true),
            (DeviceGeneration.iPadMini3Gen, 5, true),
            (DeviceGeneration.iPadMini4Gen, 5, false),
            (DeviceGeneration.iPadPro1Gen, 2, false),
            (DeviceGeneration.iPadPro2Gen, 5, false),
            (DeviceGeneration.iPadPro3Gen, 5, false),
            (DeviceGeneration.iPhone, 0, true),
            (DeviceGeneration.iPhone3G, 0, true),
            (DeviceGeneration.iPhone3GS, 0, true),
            (DeviceGeneration.iPhone4, 0, true),
            (DeviceGeneration.iPhone4S, 0, true),
            (DeviceGeneration.iPhone5, 1, true),
            (DeviceGeneration.iPhone5C, 1, true),
            (DeviceGeneration.iPhone5S, 2, false),
            (DeviceGeneration.iPhone6, 5, false),
            (DeviceGeneration.iPhone6Plus, 5, false),
            (DeviceGeneration.iPhone6S, 5, false),
            (DeviceGeneration.iPhone6SPlus, 5, false),
            (DeviceGeneration.iPhone7, 5, false),
            (DeviceGeneration.iPhone7Plus, 5, false),
            (DeviceGeneration.iPhone8, 5, false),
            (DeviceGeneration.iPhone8Plus, 5, false),
            (DeviceGeneration.iPhoneX, 5, false),
            (DeviceGeneration.iPhoneXS, 5, false),
            (DeviceGeneration.iPhoneXSMax, 5, false),
            (DeviceGeneration.iPhoneXR, 5, false),
            (DeviceGeneration.iPodTouch1Gen, 0, true),
            (DeviceGeneration.iPodTouch2Gen, 0, true),
            (DeviceGeneration.iPodTouch3Gen, 0, true),
            (DeviceGeneration.iPodTouch4Gen, 0, true),
            (DeviceGeneration.iPodTouch5Gen, 0, true),
            (DeviceGeneration.iPodTouch6Gen, 1, true),
        ];
        Assert.Equal(expected, manager.iosSettings.Select(s => (s.generation, s.quality, s.halfRes)));

        // Each manager edits its own copy.
        Assert.NotSame(manager.iosSettings, new DeviceManager().iosSettings);
    }

    [Theory]
    [InlineData(DeviceGeneration.Unknown, 0)]
    [InlineData(DeviceGeneration.iPhoneSE1Gen, 29)]
    [InlineData(DeviceGeneration.iPodTouch6Gen, 33)]
    [InlineData(DeviceGeneration.iPad6Gen, 45)]
    [InlineData(DeviceGeneration.iPhoneUnknown, 10001)]
    [InlineData(DeviceGeneration.iPadUnknown, 10002)]
    [InlineData(DeviceGeneration.iPodTouchUnknown, 10003)]
    public void Device_generations_keep_their_numbers(DeviceGeneration generation, int value) =>
        Assert.Equal(value, (int)generation);
}
