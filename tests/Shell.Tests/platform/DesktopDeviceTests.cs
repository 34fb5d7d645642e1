/*
 * Runs NativeInterface calls into the desktop device and checks what the settings answer, what the
 * overlays show and what lands in the photo folder. The constructor installs one set of settings
 * and an AppMain object, and Dispose resets the static state behind them. Device windows are made
 * of engine objects, so tests find their texts and buttons with FindObjectsOfType after a Step.
 * Callbacks arrive in later frames, so tests step until their list fills before comparing it.
 */
using System.Globalization;
using Orvix;
using Orvix.Assets;
using Orvix.Device;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Overlay;
using Orvix.UI;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Platform;

/// <summary>The shell's native interface against the desktop stand-ins, overlays included.</summary>
public sealed class DesktopDeviceTests : ShellEngineTestBase
{
    /// <summary>
    /// The registry and the platform tools keep static state that outlives a test, so both are
    /// cleared before this test's settings go in. Library has to be set before Install because its
    /// value is copied into PhotoLibrary there.
    /// </summary>
    public DesktopDeviceTests()
    {
        JavaRegistry.Reset();
        Android_PlatformTools.ResetForTests();
        Library = Path.Combine(TempRoot, "photos");
        DesktopDevice.Install(new DeviceSettings
        {
            DeviceId = "desk-1", Language = "zh_TW_#Hant", Country = "TW", NotchHeight = 44f, AgencyInfo = "306", PhotoLibrary = Library,
        });
        new SceneObject(AppMain.ObjectName).AddComponent<AppMain>();
    }

    private string Library { get; }

    /// <summary>
    /// Default settings replace this test's, and the registry is cleared again after that so
    /// nothing registered by Install stays for the next test. The base class is disposed last.
    /// </summary>
    public override void Dispose()
    {
        AppMain.Singleton = null;
        JavaRegistry.Reset();
        Android_PlatformTools.ResetForTests();
        SystemInfo.Reset();
        DesktopDevice.Install(new DeviceSettings());
        JavaRegistry.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Each row gives a .NET culture, the Android text expected for it and the code the shell
    /// detects. In zh-Hant-HK the script moves behind the region, giving zh_HK_#Hant, and the shell
    /// settles on zh_TW; zh-Hans-SG loses its script and becomes zh_CN. Indonesian is reported with
    /// Java's older code "in". A null code means no language was detected, and the empty name is
    /// the invariant culture, reported as en_US.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", "zh_CN", "zh_CN")]
    [InlineData("zh-TW", "zh_TW_#Hant", "zh_TW")]
    [InlineData("zh-Hant-HK", "zh_HK_#Hant", "zh_TW")]
    [InlineData("zh-Hans-SG", "zh_SG", "zh_CN")]
    [InlineData("en-GB", "en_GB", "en")]
    [InlineData("ko-KR", "kr_KR", "kr")]
    [InlineData("id-ID", "in_ID", "in_ID")]
    [InlineData("fr-FR", "fr_FR", null)]
    [InlineData("", "en_US", "en")]
    public void Desktop_cultures_report_the_language_android_would_and_the_shell_detects_it(string culture, string android, string? code)
    {
        var reported = DeviceSettings.AndroidLanguage(CultureInfo.GetCultureInfo(culture));
        Assert.Equal(android, reported);
        // Detection is given hyphens instead of underscores, so zh_TW_#Hant goes in as
        // zh-TW-#Hant.
        Assert.Equal(code, LocalizationManager.DetectLanguage(reported.Replace('_', '-')));
    }

    [Fact]
    public void Settings_answer_the_identifier_language_country_cutout_and_agency()
    {
        Assert.Equal("desk-1", NativeInterface.GetDeviceIdentifier());
        Assert.Equal("zh_TW_#Hant", NativeInterface.GetLanguage());
        Assert.Equal("TW", NativeInterface.GetCountry());
        Assert.Equal(44f, NativeInterface.GetNotchHeight());
        Assert.True(PlatformTools.HadAgency());
        Assert.Equal("306", PlatformTools.AgencyInfo());
    }

    [Fact]
    public void A_settings_file_with_an_unknown_key_or_bad_json_is_refused_naming_it()
    {
        var path = Path.Combine(TempRoot, "device.json");
        // The trailing comma and the comment are deliberate: the reader has to accept both in a
        // settings file.
        File.WriteAllText(path, """{ "language": "en_US", "notchHeight": 30, "netspeed": "edge", /* comment */ }""");
        var read = DeviceSettings.FromFile(path);
        Assert.Equal(("en_US", 30f, "edge"), (read.Language, read.NotchHeight, read.NetSpeed));

        // The key is misspelt on purpose. It has to be refused rather than ignored, with the file
        // named in the message.
        File.WriteAllText(path, """{ "langauge": "en_US" }""");
        Assert.Contains("device.json", Assert.Throws<InvalidDataException>(() => DeviceSettings.FromFile(path)).Message, StringComparison.Ordinal);
        File.WriteAllText(path, """{ "netspeed": "wifi" }""");
        Assert.Contains("key \"netspeed\": the network speed must be one of", Assert.Throws<InvalidDataException>(() => DeviceSettings.FromFile(path)).Message, StringComparison.Ordinal);
        // Cut-off JSON here and the missing file below must both surface as InvalidDataException,
        // so a caller has a single exception type to handle.
        File.WriteAllText(path, "{");
        Assert.Throws<InvalidDataException>(() => DeviceSettings.FromFile(path));
        Assert.Throws<InvalidDataException>(() => DeviceSettings.FromFile(Path.Combine(TempRoot, "missing.json")));
    }

    [Fact]
    public void A_dialog_is_drawn_over_the_game_and_its_button_answers_through_the_ui_thread_to_the_main_thread()
    {
        // The thread id is stored with the button because the test must show where the callback
        // ran as well as which one ran.
        var answers = new List<(string Button, int Thread)>();
        NativeInterface.ShowAlertDialogOKAndCancel("提示", "这是一个原生对话框。", "确定",
            () => answers.Add(("ok", Environment.CurrentManagedThreadId)), "取消", () => answers.Add(("cancel", Environment.CurrentManagedThreadId)));
        Step();

        var labels = EngineObject.FindObjectsOfType<Text>().Select(t => t.text).ToList();
        Assert.Contains("这是一个原生对话框。", labels);
        Assert.Contains("取消", labels);

        // True means a dialog was there to take the press. Both presses come before the next Step,
        // so the dialog still stands for the second one; a frame later it is gone and the third
        // press returns false.
        Assert.True(AlertDialogOverlay.PressButton(-1));
        Assert.True(AlertDialogOverlay.PressButton(-2));
        Step();
        Assert.False(AlertDialogOverlay.PressButton(-2));
        StepUntil(() => answers.Count > 0);
        // Extra frames give a wrong second answer time to arrive before the list is compared.
        Step(3);

        // The second press hit a dialog already closing, so only the first button answered.
        Assert.Equal([("ok", Environment.CurrentManagedThreadId)], answers);
    }

    [Fact]
    public void The_back_button_cancels_the_topmost_device_window_and_only_reaches_the_game_when_none_is_open()
    {
        var game = new SceneObject("Game").AddComponent<BackProbe>();
        var answers = new List<string>();
        NativeInterface.ShowAlertDialogOKAndCancel("提示", "first", "确定", () => answers.Add("ok"), "取消", () => answers.Add("cancel"));
        NativeInterface.PickImageFromPhotoLibrary(80, (data, _, _) => answers.Add("picked " + data));
        Step();

        // The picker opened last, so it is on top and goes first; the dialog under it goes with the second press.
        Back();
        // The Cancel button belongs to the picker, so its absence shows the picker closed, while
        // the text "first" on the next line shows the dialog is still open.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Button>(), b => string.Equals(b.sceneObject.name, "Cancel", StringComparison.Ordinal));
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => string.Equals(t.text, "first", StringComparison.Ordinal));
        Back();
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Text>(), t => string.Equals(t.text, "first", StringComparison.Ordinal));
        // Both presses so far were used up by the device windows, so the game's count is still
        // zero.
        Assert.Equal(0, game.Presses);

        Back();
        Step(5);
        Assert.Equal(1, game.Presses);
        // Closing a window with the back key runs none of the callbacks here, not even the
        // dialog's cancel one.
        Assert.Empty(answers);
    }

    /// <summary>
    /// Key down and key up get a frame each, so one call is one complete press and the next call's
    /// key down counts as a new one.
    /// </summary>
    private void Back()
    {
        Engine.Input.Enqueue(InputEvent.KeyDown(KeyCode.Escape));
        Step();
        Engine.Input.Enqueue(InputEvent.KeyUp(KeyCode.Escape));
        Step();
    }

    /// <summary>The game below the device's windows, counting the back presses it sees.</summary>
    private sealed class BackProbe : Behaviour
    {
        public int Presses { get; private set; }

        protected override void Update()
        {
            // Back spans two frames, so counting the key going down, rather than the key being
            // held, is what keeps one press at one.
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                Presses++;
            }
        }
    }

    [Fact]
    public void An_image_saved_to_the_library_can_be_picked_back_with_its_size()
    {
        var texture = new Texture2D(6, 4);
        // One colour for each of the 6 x 4 = 24 pixels.
        texture.SetPixels32([.. Enumerable.Repeat(new Color32(200, 30, 30, 255), 24)]);
        texture.Apply();
        var saved = new List<int>();
        NativeInterface.SaveImagePhotoLibrary(texture, saved.Add);
        StepUntil(() => saved.Count > 0);
        Assert.Equal([0], saved);
        // Exactly one file must have been written; it is what the picked data is compared with
        // below.
        var file = Assert.Single(Directory.GetFiles(Library));

        var picked = new List<(string Data, int Width, int Height)>();
        NativeInterface.PickImageFromPhotoLibrary(80, (data, w, h) => picked.Add((data, w, h)));
        Step();
        var photo = EngineObject.FindObjectsOfType<Button>()
            .Single(b => string.Equals(b.sceneObject.name, "Photo0", StringComparison.Ordinal));
        photo.onClick.Invoke();
        StepUntil(() => picked.Count > 0);

        // The picker hands over the stored file's own bytes as Base64, not a new encoding of the
        // picture, together with its width and height.
        Assert.Equal((Convert.ToBase64String(File.ReadAllBytes(file)), 6, 4), picked[0]);
    }

    // The desktop's library is a folder the player may not know of; a photo of any shape fills its square cell
    // with its middle, as a phone's gallery shows it, instead of being squeezed into it.
    [Fact]
    public void The_picker_names_an_empty_librarys_folder_and_shows_photos_as_their_middle_squares()
    {
        NativeInterface.PickImageFromPhotoLibrary(80, (_, _, _) => { });
        Step();
        // The message must hold both the folder's path and the settings key that changes it.
        Assert.Contains(EngineObject.FindObjectsOfType<Text>(), t => t.text.Contains(Library, StringComparison.Ordinal) && t.text.Contains("photoLibrary", StringComparison.Ordinal));
        // The first picker has to be closed, or its texts and images would still be found when the
        // second one is checked.
        Back();

        Directory.CreateDirectory(Library);
        // The library shows the newest first; the times are set, so the order never hangs on the clock's resolution.
        var taken = DateTime.UtcNow;
        // Ordered by age these run c, a, b, so a picker that sorted by name would fail the
        // comparison below.
        foreach (var (name, width, height, minutesAgo) in new[] { ("c-wide.png", 6, 4, 1), ("a-tall.png", 2, 8, 2), ("b-square.png", 3, 3, 3) })
        {
            var picture = new Texture2D(width, height);
            var path = Path.Combine(Library, name);
            File.WriteAllBytes(path, picture.EncodeToPNG());
            File.SetLastWriteTimeUtc(path, taken.AddMinutes(-minutesAgo));
        }

        NativeInterface.PickImageFromPhotoLibrary(80, (_, _, _) => { });
        Step();
        // The cells are named by position, so sorting by name restores the order in which the
        // picker shows them.
        var shown = EngineObject.FindObjectsOfType<RawImage>()
            .Where(r => r.sceneObject.name.StartsWith("Photo", StringComparison.Ordinal))
            .OrderBy(r => r.sceneObject.name, StringComparer.Ordinal)
            .Select(r => (r.texture!.width, r.texture.height, Uv: string.Create(CultureInfo.InvariantCulture, $"{r.uvRect.x:0.000} {r.uvRect.y:0.000} {r.uvRect.width:0.000} {r.uvRect.height:0.000}")))
            .ToList();
        // The 6 x 4 photo has a middle square 4 wide: 4/6 = 0.667 of its width, starting at (1 -
        // 0.667) / 2 = 0.167. The 2 x 8 photo shows 2/8 = 0.250 of its height, starting at 0.375.
        // A square photo is shown whole.
        Assert.Equal([(6, 4, "0.167 0.000 0.667 1.000"), (2, 8, "0.000 0.375 1.000 0.250"), (3, 3, "0.000 0.000 1.000 1.000")], shown);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Text>(), t => t.text.Contains("photoLibrary", StringComparison.Ordinal));
        Back();
    }

    [Fact]
    public void Saving_data_that_is_no_image_answers_minus_one_and_writes_nothing()
    {
        var codes = new List<int>();
        var proxy = new VantoSelectCallbackProxy { _saveImageCallback = codes.Add };
        // Calls the device class directly, because SaveImagePhotoLibrary encodes a texture itself
        // and could not pass on data that is no image.
        using var sdk = new JavaClass(NativeInterface.VantoSDKClass).CallStatic<JavaObject>("getInstance");
        using var feature = sdk!.Call<JavaObject>("GetVantoSDK", NativeInterface.SelectImageFeature);
        feature!.Call("saveImage", "bm90IGFuIGltYWdl", "../escape", proxy);

        StepUntil(() => codes.Count > 0);
        Assert.Equal([-1], codes);
        // A missing folder and an empty one both pass. Exists is asked first because listing a
        // missing folder throws.
        Assert.False(Directory.Exists(Library) && Directory.EnumerateFileSystemEntries(Library).Any());
    }
}
