/*
 * Runs one Lua script through LuaRunner in shell mode over the repository's game/lua folder and
 * judges the store only by exit code and printed lines. The script plays both sides: it buys
 * through the store module, then calls the payment and consume proxies itself from a frame task,
 * so the answers arrive in a fixed order.
 */
using Orvix.LuaRun;
using Runtime;

namespace Tools.Tests.LuaRun;

/// <summary>
/// The sample game's store module in the shell's Lua environment, fed with store answers as the SDK's proxies
/// deliver them: a refused second purchase, an answer that is not JSON, and a paid order arriving twice while no
/// shop screen is open.
/// </summary>
public sealed class GameStoreTests : EngineTestBase
{
    public override void Dispose()
    {
        // The configuration is one shared instance that outlives this test, so it is reset before
        // the base class tears the engine down.
        AppConfiguration.Instance.ResetData();
        base.Dispose();
    }

    [Fact]
    public void The_store_fails_unreadable_answers_keeps_one_order_open_and_credits_a_late_paid_order_once()
    {
        var script = Path.Combine(TempRoot, "store.lua");
        // Each frames(2) lets the answers reach the store before its state is read. The coin count
        // is taken after the unreadable answer, so the last figure holds only what the two paid
        // and two consume answers add.
        File.WriteAllText(script, """
            local store = require('shop.store')
            local heard = {}
            store.listen('test', function(what, product) heard[#heard + 1] = what .. ' ' .. (product and product.id or '-') end)
            store.start()
            print(store.buy(store.products[1]), store.buy(store.products[2]), store.is_busy())
            local Pay, Consume = CS.VantoSDK.VantoPayCallbackProxy, CS.VantoSDK.VantoConsumeCallbackProxy
            local function frames(n) for _ = 1, n do coroutine.yield() end end
            CS.Orvix.Lua.Tasks.LuaFrameTask.Start(host, function()
              Pay():payCallback(6, '{"product_id":"coins_6000","order_id":"other","error":"a purchase of coins_1000 is already open"}')
              frames(2)
              print(store.is_busy())
              Pay():payCallback(0, 'not json')
              frames(2)
              print(store.is_busy())
              local before = store.coins()
              local paid = '{"product_id":"coins_1000","order_id":"late","purchase_token":"tok-1"}'
              Pay():payCallback(0, paid)
              Pay():payCallback(0, paid)
              frames(2)
              Consume():payCallback(0, '{"purchase_token":"tok-1"}')
              Consume():payCallback(0, '{"purchase_token":"tok-1"}')
              frames(2)
              print(table.concat(heard, ';'), store.coins() - before)
            end)
            """);

        var output = new StringWriter();
        var errors = new StringWriter();
        var code = LuaRunner.Run(["--shell", "--scripts", Path.Combine(Repository(), "game", "lua"), script], TextReader.Null, output, errors);

        Assert.True(code == 0, errors.ToString());
        // Refusing coins_6000 leaves the coins_1000 order open, so the store is still busy; the
        // unreadable answer closes it. The paid answer comes twice but is heard once and adds 1000
        // coins, not 2000.
        Assert.Equal(["true\tfalse\ttrue", "true", "false", "refused coins_6000;failed coins_1000;paid coins_1000\t1000"],
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }

    private static string Repository()
    {
        var folder = RepositoryRoot.Path;

        return folder;
    }
}
