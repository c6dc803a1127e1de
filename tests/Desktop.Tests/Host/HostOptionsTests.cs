/*
 * Checks how command line arguments and locale names become host settings, and that the window's
 * key table is one to one. Most tests hand an argument array to HostOptions.Parse and compare the
 * resulting properties, or expect a HostOptionsException whose message names the option. The
 * language tests call HostLanguage directly, with a lookup function in place of the real
 * environment. Files and folders are created only where the parser checks that they exist.
 */
using SpectraCam.Desktop.Cameras;
using SpectraCam.Desktop.Simulator;
using SpectraCam.Engine;
using SpectraCam.Desktop.Host;
using SpectraCam.Desktop.Scripting;

namespace SpectraCam.Desktop.Tests.Host;

public sealed class HostOptionsTests
{
    [Fact]
    public void NoOptionsMeansAVisiblePortraitPhoneWindow()
    {
        var o = HostOptions.Parse([]);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.False(o.Hidden);
        Assert.Null(o.Frames);
        Assert.Null(o.Language);
        Assert.Null(o.DataDir);
        Assert.Equal(HostPlatform.Phone, o.Platform);
        Assert.Equal(CameraMode.Auto, o.Camera);
        Assert.Equal(PermissionMode.Ask, o.Permission);
        Assert.Equal(AdsMode.On, o.Ads);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var dir = Directory.CreateTempSubdirectory("spectracam-options").FullName;
        // The script must exist before parsing, because a missing one is refused; the same goes
        // for the folder of the screenshot, though not for the screenshot itself.
        var script = Path.Combine(dir, "run.txt");
        File.WriteAllText(script, "quit\n");
        var shot = Path.Combine(dir, "shot.png");

        // Values are given both as a separate word and, for the platform, after an equals sign, so
        // both forms are covered in one command line.
        var o = HostOptions.Parse(
        [
            "--data-dir", Path.Combine(dir, "data"), "--lang", "ru_RU.UTF-8", "--size", "720x1280", "--hidden",
            "--frames", "12", "--screenshot", shot, "--script", script, "--camera", "synthetic",
            "--platform=desktop", "--permission", "deny", "--ads", "no-fill", "--camera-size", "1920x1080",
            "--camera-device", "/dev/video2", "--fps", "30",
        ]);

        Assert.Equal(Path.Combine(dir, "data"), o.DataDir);
        Assert.Equal(SystemLanguage.Russian, o.Language);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.True(o.Hidden);
        Assert.Equal(12, o.Frames);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(script, o.ScriptPath);
        Assert.Equal(CameraMode.Synthetic, o.Camera);
        Assert.Equal(HostPlatform.Desktop, o.Platform);
        Assert.Equal(PermissionMode.Deny, o.Permission);
        Assert.Equal(AdsMode.NoFill, o.Ads);
        Assert.Equal((1920, 1080), (o.CameraWidth, o.CameraHeight));
        Assert.Equal("/dev/video2", o.CameraDevice);
        Assert.Equal(30, o.FrameCap);
        Assert.True(HostOptions.Parse(["--help"]).Help);
    }

    [Fact]
    public void ASoakRunTakesMinutesAndNoScript()
    {
        // The value may be a fraction: 0.25 minutes is a run of 15 seconds.
        Assert.Equal(0.25, HostOptions.Parse(["--soak", "0.25", "--hidden"]).SoakMinutes);
        Assert.Null(HostOptions.Parse([]).SoakMinutes);

        var script = Path.Combine(Directory.CreateTempSubdirectory("spectracam-options").FullName, "run.txt");
        // The script exists and would be accepted alone, so the refusal can only come from the
        // pair of options.
        File.WriteAllText(script, "quit\n");
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(["--soak", "10", "--script", script]));
        Assert.Contains("--soak and --script cannot be used together", e.Message);
    }

    [Theory]
    [InlineData(new string[0], HostOptions.DefaultFps)]
    [InlineData(new[] { "--fps", "0" }, 0)]
    [InlineData(new[] { "--soak", "1" }, 0)]
    [InlineData(new[] { "--soak", "1", "--fps", "24" }, 24)]
    public void TheFrameCapIsOnByDefaultAndUncappedWithZeroOrForASoakRun(string[] args, int cap) =>
        Assert.Equal(cap, HostOptions.Parse(args).FrameCap);

    [Fact]
    public void RelativePathsBecomeAbsolute()
    {
        // Relative paths are resolved against the current folder, and the slash at the end of the
        // data folder is dropped.
        var o = HostOptions.Parse(["--data-dir", "some/dir/", "--screenshot", "shot.png"]);
        Assert.Equal(Path.GetFullPath("some/dir"), o.DataDir);
        Assert.Equal(Path.GetFullPath("shot.png"), o.ScreenshotPath);
    }

    [Fact]
    public void AFileNamedOnItsOwnIsShownAsACamera()
    {
        // GetTempFileName also creates the file. That matters, because a bare word that names no
        // file is refused as an unexpected argument.
        var file = Path.GetTempFileName();
        try
        {
            Assert.Equal([file], HostOptions.Parse([file]).CameraFiles);
            // The file follows --hidden, which takes no value, so the parser must leave it as a
            // camera file. Naming it on its own gives the same list as --camera-file.
            Assert.Equal(HostOptions.Parse(["--camera-file", file]).CameraFiles, HostOptions.Parse(["--hidden", file]).CameraFiles);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Each row pairs a command line with a part of the message it must give. The rows probe the
    /// edges: --fps takes 0 to 1000, so 1001 fails; --soak must be above 0 and at most 10080, so
    /// 1e9 is read as a number and then refused. After --lang, the word --hidden counts as the next
    /// option and not as a value, while -5 after --fps is taken as a value and found out of range.
    /// A device path with a step up in it is refused although it begins like a video device.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines() => new()
    {
        { ["--colour"], "unknown option --colour" },
        { ["stray"], "unexpected argument 'stray'" },
        { ["--size"], "--size needs a value" },
        { ["--size", "540"], "--size: '540' is not WIDTHxHEIGHT" },
        { ["--size", "540x-9"], "--size: '540x-9' is not WIDTHxHEIGHT" },
        { ["--size", "20x20"], "--size: 20x20 is out of range" },
        { ["--camera-size", "720p"], "--camera-size: '720p' is not WIDTHxHEIGHT, for example 1280x720" },
        { ["--camera-size", "8x8"], "--camera-size: 8x8 is out of range" },
        { ["--camera-device", " "], "--camera-device: an empty or malformed camera name" },
        { ["--frames", "0"], "--frames: '0' is not a positive whole number" },
        { ["--frames", "ten"], "--frames: 'ten' is not a positive whole number" },
        { ["--fps", "-5"], "--fps: '-5' is not a whole number from 0 to 1000" },
        { ["--fps", "1001"], "--fps: '1001' is not a whole number from 0 to 1000" },
        { ["--lang", "xx"], "--lang: unknown language 'xx'" },
        { ["--lang", "--hidden"], "--lang needs a value" },
        { ["--camera", "webcam"], "--camera: 'webcam' is not one of auto, synthetic, real" },
        { ["--platform", "tablet"], "--platform: 'tablet' is not one of phone, desktop" },
        { ["--permission", "maybe"], "--permission: 'maybe' is not one of ask, grant, deny" },
        { ["--ads", "some"], "--ads: 'some' is not one of on, off, fail, no-fill" },
        { ["--screenshot", "shot.jpg"], "must be a .png file" },
        { ["--screenshot", "/no/such/folder/shot.png"], "the folder /no/such/folder does not exist" },
        { ["--script", "/no/such/script.txt"], "--script: no file /no/such/script.txt" },
        { ["--hidden=yes"], "--hidden takes no value" },
        { ["--data-dir", ""], "--data-dir: an empty or malformed path" },
        { ["--soak", "0"], "--soak: '0' is not a number of minutes above 0" },
        { ["--soak", "-1"], "--soak: '-1' is not a number of minutes above 0" },
        { ["--soak", "ten"], "--soak: 'ten' is not a number of minutes above 0" },
        { ["--soak", "1e9"], "--soak: '1e9' is not a number of minutes above 0 and up to 10080" },
        { ["--virtual-camera", "/dev/sda"], "--virtual-camera: '/dev/sda' is not a video device such as /dev/video4" },
        { ["--virtual-camera=/dev/video/../sda"], "--virtual-camera: '/dev/video/../sda' is not a video device" },
    };

    [Theory]
    [InlineData(new[] { "--hidden" }, false, null)]
    [InlineData(new[] { "--virtual-camera" }, true, null)]
    [InlineData(new[] { "--virtual-camera", "--hidden" }, true, null)]
    [InlineData(new[] { "--virtual-camera", "/dev/video4" }, true, "/dev/video4")]
    [InlineData(new[] { "--virtual-camera=/dev/video12", "--hidden" }, true, "/dev/video12")]
    public void The_virtual_camera_is_asked_for_with_or_without_its_loopback_device(string[] args, bool on, string? device)
    {
        // The device is optional, so the next word decides: a path is taken as the device, whereas
        // --hidden is left to be read as an option and the device stays null.
        var o = HostOptions.Parse(args);
        Assert.Equal((on, device), (o.VirtualCamera, o.VirtualCameraDevice));
    }

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void ABadCommandLineIsRefusedNamingTheOption(string[] args, string message)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args));
        // Only a part has to match, which leaves the parser free to add hints or other text around
        // it.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void HelpListsEveryOptionAndScriptCommand()
    {
        // The words are typed out here and not taken from the parser, so a new option or script
        // command is checked only once it is added to this list.
        foreach (var word in new[]
                 {
                     "--help", "--data-dir", "--lang", "--size", "--hidden", "--fps", "--frames", "--screenshot", "--script", "--camera",
                     "--camera-size", "--camera-device",
                     "--platform", "--permission", "--ads", "--soak", "wait", "tap", "back", "slide", "key", "screenshot", "expect-log", "quit",
                 })
            Assert.Contains(word, HostOptions.Usage);
    }

    [Theory]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("ja_JP", SystemLanguage.Japanese)]
    [InlineData("ko", SystemLanguage.Korean)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.GB2312", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("Russian", SystemLanguage.Russian)]
    [InlineData("C", SystemLanguage.English)]
    public void LanguageCodesNameDeviceLanguages(string code, SystemLanguage expected) =>
        Assert.Equal(expected, HostLanguage.FromCode(code));

    /// <summary>
    /// LC_ALL wins over LC_MESSAGES, which wins over LANG. With all three set the German of LC_ALL
    /// is used; without LC_ALL it is the Japanese of LC_MESSAGES. An unknown language or no
    /// variable at all ends in English.
    /// </summary>
    [Theory]
    [InlineData(null, null, "ru_RU.UTF-8", SystemLanguage.Russian)]
    [InlineData(null, "ja_JP.UTF-8", "ru_RU.UTF-8", SystemLanguage.Japanese)]
    [InlineData("de_DE.UTF-8", "ja_JP.UTF-8", "ru_RU.UTF-8", SystemLanguage.German)]
    [InlineData(null, null, "xx_YY", SystemLanguage.English)]
    [InlineData(null, null, null, SystemLanguage.English)]
    public void TheEnvironmentsLanguageFollowsTheLocaleVariablesOrder(string? lcAll, string? lcMessages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        // The lookup gives null both for a variable listed as null and for one not in the table,
        // so either counts as unset.
        Assert.Equal(expected, HostLanguage.FromEnvironment(name => env.GetValueOrDefault(name)));
    }

}

public sealed class RaylibInputTests
{
    [Fact]
    public void EveryEngineKeyHasOneWindowKey()
    {
        // The table is taken apart into its engine side and its window side, as a pair that is
        // unique as a whole could still repeat one of its keys.
        var mapped = RaylibInput.KeyMap.Select(k => k.Engine).ToList();
        var keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToList();
        // None stands for no key and needs no entry; any other engine key missing from the table
        // would be listed in the failure.
        Assert.Empty(keys.Except(mapped));
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        // Two engine keys on one window key would both fire at a single press, so the window side
        // must be free of repeats as well.
        Assert.Equal(RaylibInput.KeyMap.Count, RaylibInput.KeyMap.Select(k => k.Window).Distinct().Count());
    }
}
