using System.Diagnostics;
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.DeviceHost;
using Orvix.Hosting;
using Orvix.Rendering;
using Orvix.UI;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's lists screen, booted in this process from the client's packaged resources on a headless,
/// drawing engine and used as a finger would: taps and drags go through the engine's input queue. The frames it
/// draws are kept as PNGs in the folder named by ORVIX_KEEP_SCREENS, when that is set, for a person to look at.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ListsScreenTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvix-lists-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink log = new();
    private readonly HeadlessRenderer renderer = new(720, 1280) { Rasterize = false };
    private HeadlessHost? host;

    public ListsScreenTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        AppMain.Singleton = null;
        LuaEngine.Shutdown();
        ResLoaderPool.Instance.ForecReleaseAssetBundle();
        ResLoaderPool.Instance.GC(true);
        host?.Dispose();
        AppConfiguration.Instance.ResetData();
        LocalizationManager.Instance.ResetForTests();
        DesktopDevice.Install(new DeviceSettings());
        Log.SetSinks(new ConsoleLogSink());
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Boot(string language)
    {
        Log.Enabled = true;
        Log.SetSinks(log);
        host = new HeadlessHost(new EngineOptions
        {
            Renderer = renderer,
            PersistentDataPath = Path.Combine(root, "persistent"),
            DataPath = Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "Packaged"),
        });
        var settings = new DeviceSettings { Language = language };
        ShellStartup.Install(new ShellStartupOptions { InstallDevice = () => DesktopDevice.Install(settings with { BaseDirectory = root }) });
        AppConfiguration.Instance.Load();
        LocalizationManager.Instance.InitSpecialLanguage();
        var main = new SceneObject(AppMain.ObjectName);
        main.AddComponent<AppMain>();
        main.AddComponent<ResourceModule>();
        StepUntil("Sign-in screen shown");
        Step(2);
        Tap("Button_Guest");
        StepUntil("Hall opened");
        Tap("Button_Views");
        StepUntil("Lists opened");
        Step(3);
    }

    [Fact]
    public void Each_tab_shows_its_virtualised_view_and_the_chat_fetches_more_at_its_end()
    {
        Boot("zh_CN");

        // Records: 10,000 items, cells only for the viewport; a drag moves on through the list.
        var records = Find<LuaFSVListView>("Page_Records");
        Assert.Equal(10_000, records.ItemCount);
        Assert.InRange(records.CreatedCellCount, 9, 12);
        Assert.StartsWith("10000 条记录，只创建了", Find<Text>("Text_Info").text, StringComparison.Ordinal);
        SaveScreen("lists-records.png");
        Drag(Center("Page_Records"), new Vector2(0f, -600f));
        Step(30);
        Assert.True(records.ScrollRect.content!.anchoredPosition.Y > 500f);
        Assert.InRange(records.CreatedCellCount, 9, 12);
        Tap("RecordCell(Clone)");
        Step(40);
        Assert.True(records.SelectedIndex > 4);

        Tap("Tab_Grid");
        Assert.True(Find<ScrollRect>("Page_Grid").sceneObject.activeSelf);
        Assert.False(records.sceneObject.activeSelf);
        Assert.Equal("52 张牌", Find<Text>("Text_Info").text);
        Step(2);
        Assert.Equal(4, EngineObject.FindObjectsOfType<LuaFSVGridView.CellGroup>()[0].transform.childCount);
        SaveScreen("lists-grid.png");

        Tap("Tab_Carousel");
        var pages = Find<LuaFSVPageView>("Page_Carousel");
        Assert.Equal(0, pages.SelectedIndex);
        Drag(Center("Page_Carousel") + new Vector2(200f, 0f), new Vector2(-300f, 0f));
        Step(60);
        Assert.Equal(1, pages.SelectedIndex);
        Assert.Equal("2 / 8", Find<Text>("Text_Dots").text);
        SaveScreen("lists-carousel.png");

        Tap("Tab_Chat");
        var chat = Find<LuaOSAListAdapter>("Page_Chat");
        Assert.Equal(20, chat.Count);
        Assert.Contains(chat.VisibleItems, h => h.root.name == "Notice(Clone)");
        Assert.Contains(chat.VisibleItems, h => h.root.name == "Bubble(Clone)");
        var heights = chat.VisibleItems.Where(h => h.root.name == "Bubble(Clone)").Select(h => h.root.rect.height).Distinct().Count();
        Assert.True(heights > 1, "bubbles take the height of their text");
        SaveScreen("lists-chat.png");
        for (var i = 0; i < 6 && chat.Count == 20; i++)
        {
            Drag(Center("Page_Chat"), new Vector2(0f, -900f));
            Step(30);
        }

        Assert.Equal(40, chat.Count);
        Assert.StartsWith("已加载 40 条消息", Find<Text>("Text_Info").text, StringComparison.Ordinal);

        Tap("Button_Back");
        StepUntil("Lists closed");
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && !e.Message.StartsWith("cs ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screen_speaks_the_players_language()
    {
        Boot("en_US");
        Assert.Equal("Lists", Find<Text>("Text_Title").text);
        Assert.StartsWith("10000 records, only", Find<Text>("Text_Info").text, StringComparison.Ordinal);
        Tap("Tab_Grid");
        Assert.Equal("Spades", Find<Text>("Text_Suit").text);
    }

    /// <summary>The first active <typeparamref name="T"/> named <paramref name="name"/>, on the lists screen once it is open.</summary>
    private static T Find<T>(string name) where T : Component
    {
        var screen = EngineObject.FindObjectsOfType<Canvas>().FirstOrDefault(c => c.sceneObject.name == "ViewsCanvas");
        var candidates = screen is null ? EngineObject.FindObjectsOfType<T>() : screen.sceneObject.GetComponentsInChildren<T>();
        return candidates.First(c => c.sceneObject.name == name);
    }

    private Vector2 Center(string name)
    {
        var rect = Find<RectTransform>(name);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2);
    }

    private void Tap(string name)
    {
        var at = Center(name);
        Engine.Current.Input.Enqueue(InputEvent.PointerDown(0, at));
        Step(4);
        Engine.Current.Input.Enqueue(InputEvent.PointerUp(0, at));
        Step(2);
    }

    /// <summary>A finger's drag by <paramref name="by"/> screen pixels (y down) in ten moves, held still, then lifted.</summary>
    private void Drag(Vector2 from, Vector2 by)
    {
        Engine.Current.Input.Enqueue(InputEvent.PointerDown(0, from));
        Step();
        for (var i = 1; i <= 10; i++)
        {
            Engine.Current.Input.Enqueue(InputEvent.PointerMove(0, from + (by * i / 10f)));
            Step();
        }

        Step(10);
        Engine.Current.Input.Enqueue(InputEvent.PointerUp(0, from + by));
        Step();
    }

    private void Step(int frames = 1)
    {
        host!.Step(frames);
    }

    private void StepUntil(string line)
    {
        Assert.True(host!.StepUntil(() => log.Messages.Any(m => m.Contains(line, StringComparison.Ordinal)), TimeSpan.FromSeconds(60)),
            $"\"{line}\" was not logged; the log ends with:\n{string.Join("\n", log.Entries.TakeLast(25).Select(e => e.Level + " " + e.Message))}");
    }

    // Drawing every frame on the CPU is slow; only the frame that is kept is drawn.
    private void SaveScreen(string name)
    {
        renderer.Rasterize = true;
        Step();
        renderer.Rasterize = false;
        var pixels = renderer.CaptureScreen(out var width, out var height);
        var shot = new Texture2D(width, height);
        shot.LoadRawTextureData(pixels);
        File.WriteAllBytes(Path.Combine(root, name), shot.EncodeToPNG());
        if (Environment.GetEnvironmentVariable("ORVIX_KEEP_SCREENS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(Path.Combine(root, name), Path.Combine(keep, name), overwrite: true);
        }
    }
}
