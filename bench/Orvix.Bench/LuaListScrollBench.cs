using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvix.Assets;
using Orvix.Hosting;
using Orvix.Lua;
using Orvix.UI;
using Runtime;

namespace Orvix.Bench;

/// <summary>
/// A Lua list view (LuaFSVListView with Lua cells from a signed script) scrolled for 600 frames, 40 units a frame,
/// over 10,000 items against the same list over 50 items (the baseline; each wraps back to its start at its end). Figures are per frame: the whole engine step, virtualisation, Lua cell updates and the UI drawn to the
/// headless renderer; a second pair adds the Lua collection step once a second, as the game's Lua behaviour runs it. After the runs the
/// cells created and the Lua "updateContent" calls per frame are printed.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LuaListScrollBench
{
    private const int Frames = 600;
    private const float Speed = 40f;

    private const string CellSource = """
        local Cell = {}
        Cell.__index = Cell
        function Cell.new() return setmetatable({}, Cell) end
        function Cell:updateContent(item) updates = updates + 1 self.rank = item.luaData.rank end
        return Cell
        """;

    private HeadlessHost host = null!;
    private RSA rsa = null!;
    private LuaFSVListView list = null!;
    private RectTransform content = null!;
    private float offset;
    private float range;
    private long frame;

    private int items;

    private bool collect;

    [GlobalSetup(Targets = [nameof(FiftyItems), nameof(FiftyItemsWithCollection)])]
    public void SetupFifty() => Build(50);

    [GlobalSetup(Targets = [nameof(TenThousandItems), nameof(TenThousandItemsWithCollection)])]
    public void SetupTenThousand() => Build(10_000);

    private void Build(int count)
    {
        items = count;
        host = new HeadlessHost();
        rsa = RSA.Create(1024);
        var aesKey = new string('k', 32);
        var aesIv = new string('v', 16);
        ScriptProtectionSettings.Configure(new ScriptProtectionSettings(aesKey, aesIv, Convert.ToBase64String(RsaPublicKeyBlob.Write(rsa.ExportParameters(false))), LuaModes.Signature));
        LuaEngine.InitLuaEnv();
        var env = LuaEngine.LuaEnv!;
        env.DoString("updates = 0 view = { cells = 0 } function view.addNode(v, c) v.cells = v.cells + 1 end");

        var canvas = new SceneObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var node = new SceneObject("List", canvas.transform, typeof(RectTransform));
        ((RectTransform)node.transform).sizeDelta = new Vector2(680f, 1000f);
        node.AddComponent<Image>();
        node.AddComponent<RectMask2D>();
        var scroll = node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        content = (RectTransform)new SceneObject("Content", node.transform, typeof(RectTransform)).transform;
        scroll.content = content;
        var template = new SceneObject("Row", node.transform, typeof(RectTransform));
        ((RectTransform)template.transform).sizeDelta = new Vector2(660f, 90f);
        template.AddComponent<Image>();
        var stored = ScriptEncoder.Sign(ScriptEncoder.Encrypt(Encoding.UTF8.GetBytes(CellSource), aesKey, aesIv), rsa);
        template.AddComponent<LuaFSVListViewCell>().luaScript = new TextAsset(stored, "bench/row_cell.lua");
        template.SetActive(false);
        list = node.AddComponent<LuaFSVListView>();
        list.cellTemplate = template;
        env.SetGlobal("list", list);
        env.DoString($"local items = {{}} for i = 1, {items} do items[i] = {{ rank = i }} end list:SetLuaInstance(view) list:ReloadData(items)");
        host.Step(2);
        range = (items * 100f) - 1000f;

        // Warm: a whole pass over the items (Lua has then seen every item record once and its collection has freed
        // the ones it no longer holds), so pools, caches and the JIT have settled.
        ScrollFrames((int)(range / Speed) + Frames, withCollection: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var env = LuaEngine.LuaEnv!;
        using var view = env.GetGlobal<LuaTable>("view")!;
        Console.WriteLine($"// {items} items: {list.CreatedCellCount} cells created (addNode {view.Get<long>("cells")}), {env.GetGlobal<long>("updates") / (double)frame:F3} updateContent calls per frame over {frame} frames");
        LuaEngine.Shutdown();
        host.Dispose();
        rsa.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void FiftyItems() => ScrollFrames(Frames, withCollection: false);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void TenThousandItems() => ScrollFrames(Frames, withCollection: false);

    // The same with Lua's collection step once a second, as the game's Lua behaviour runs it: its cost grows with
    // the Lua heap (here the 10,000 item tables the game holds), not with the view.
    [Benchmark(OperationsPerInvoke = Frames)]
    public void FiftyItemsWithCollection() => ScrollFrames(Frames, withCollection: true);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void TenThousandItemsWithCollection() => ScrollFrames(Frames, withCollection: true);

    private void ScrollFrames(int frames, bool withCollection)
    {
        collect = withCollection;
        for (var i = 0; i < frames; i++)
        {
            offset += Speed;
            if (offset > range)
            {
                offset -= range;
            }

            content.anchoredPosition = new Vector2(0f, offset);
            host.Step();
            frame++;
            if (collect && frame % 60 == 0)
            {
                // The collection step the game's Lua behaviour runs about once a second.
                LuaEngine.LuaEnv!.Tick();
            }
        }
    }
}
