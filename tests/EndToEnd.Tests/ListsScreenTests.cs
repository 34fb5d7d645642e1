/*
 * Boots the sample game inside the test process, taps through guest sign-in and the hall to the
 * lists screen, and checks what that screen shows. Each test calls Boot first, which creates the
 * game that the one-line helpers act on; Dispose ends it. Tap and Drag work on screen positions
 * taken from a component that Find looks up at that moment, so the target has to exist before the
 * call. Stepping frames between input and assertion gives the game time to react.
 */
using System.Diagnostics;
using System.Numerics;
using Orvix;
using Orvix.DeviceHost;
using Orvix.UI;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's lists screen, in the game booted in this process and played through the input queue: taps and
/// drags as a finger makes them.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class ListsScreenTests : IDisposable
{
    /// <summary>
    /// Null until Boot assigns it, which is why Dispose uses a null-conditional call and why Game
    /// may only be used after Boot.
    /// </summary>
    private InProcessGame? game;

    private InProcessGame Game => game!;

    public void Dispose() => game?.Dispose();

    private void Boot(string language)
    {
        game = new InProcessGame(new DeviceSettings { Language = language });
        StepUntil("Sign-in screen shown");
        Step(2);
        Tap("Button_Guest");
        StepUntil("Hall opened");
        // The lists sample sits in the hall's "more" menu.
        Tap("Button_Menu");
        StepUntil("Hall menu opened");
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
        // Negative y moves the finger up, which pushes the content up and raises its
        // anchoredPosition.Y. The check asks for more than 500, not an exact offset.
        Drag(Center("Page_Records"), new Vector2(0f, -600f));
        Step(30);
        Assert.True(records.ScrollRect.content!.anchoredPosition.Y > 500f);
        Assert.InRange(records.CreatedCellCount, 9, 12);
        // Cells share this name and Find takes the first match. An index above 4 shows that the
        // tapped cell belongs to the scrolled part of the list and not to its top.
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
        // The finger starts 200 right of the centre and ends 100 left of it. One page forward
        // takes the index from 0 to 1, which the text, counting from one, shows as "2 / 8".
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
        // The loop stops as soon as the count leaves 20, so no further drag can ask for another
        // batch. If six drags fetch nothing, the count is still 20 and the assertion below fails.
        for (var i = 0; i < 6 && chat.Count == 20; i++)
        {
            Drag(Center("Page_Chat"), new Vector2(0f, -900f));
            Step(30);
        }

        Assert.Equal(40, chat.Count);
        Assert.StartsWith("已加载 40 条消息", Find<Text>("Text_Info").text, StringComparison.Ordinal);

        Tap("Button_Back");
        StepUntil("Lists closed");
        // Error entries that start with "cs " are tolerated; another captured error fails the
        // test.
        Assert.DoesNotContain(Game.Captured.Entries, e => e.Level == LogLevel.Error && !e.Message.StartsWith("cs ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_lists_open_again_after_the_player_left_them()
    {
        Boot("zh_CN");
        Tap("Button_Back");
        StepUntil("Lists closed");

        // The bundle's loader is let go but not yet disposed: it has finished and calls nobody back.
        Game.Captured.Clear();
        // Boot already passed both lines awaited below, so the captured log is emptied before this
        // tap to make the waits stand for the second opening.
        Tap("Button_Menu");
        StepUntil("Hall menu opened");
        Tap("Button_Views");
        StepUntil("Lists opened");
        Step(3);
        Assert.Equal(10_000, Find<LuaFSVListView>("Page_Records").ItemCount);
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
        // Until ViewsCanvas is found the whole scene is searched, which is how Boot reaches the
        // hall's buttons. After that only its children count, so an object of the same name
        // elsewhere is not picked. First throws when nothing matches, so a wrong name fails here.
        var screen = EngineObject.FindObjectsOfType<Canvas>().FirstOrDefault(c => c.sceneObject.name == "ViewsCanvas");
        var candidates = screen is null ? EngineObject.FindObjectsOfType<T>() : screen.sceneObject.GetComponentsInChildren<T>();
        return candidates.First(c => c.sceneObject.name == name);
    }

    private Vector2 Center(string name) => InProcessGame.Center(Find<RectTransform>(name));

    private void Tap(string name) => Game.Tap(Center(name));

    private void Drag(Vector2 from, Vector2 by) => Game.Drag(from, by);

    private void Step(int frames = 1) => Game.Step(frames);

    private void StepUntil(string line) => Game.StepUntil(line);

    private void SaveScreen(string name) => Game.SaveScreen(name);
}
