/*
 * Checks which components EnterGame puts on the AppMain object and in what order; Transform is
 * filtered out before the comparison.
 */
using Orvix;
using Runtime;
using Shell.Tests.App;
using VantoSDK;

namespace Shell.Tests.Upgrade;

public sealed class EnterGameTests : ShellEngineTestBase
{
    [Fact]
    public void Entering_the_game_builds_app_main_with_its_four_components_in_order_the_attribution_bridge_last()
    {
        var upgrade = new SceneObject("Upgrade").AddComponent<ResUpgrade>();
        upgrade.EnterGame();

        var main = SceneObject.Find(AppMain.ObjectName)!;
        Assert.Equal([typeof(AppMain), typeof(ResourceModule), typeof(ScreenClickEffect), typeof(VantoSDKAppsflyer)],
            main.GetAllComponents().Where(c => c is not Transform).Select(c => c.GetType()));
        Assert.Same(main.GetComponent<VantoSDKAppsflyer>(), VantoSDKAppsflyer.Instance);
        Assert.Empty(VantoSDKAppsflyer.Instance!.paramsDic);

        // Destroying the object must clear VantoSDKAppsflyer.Instance, as asserted next.
        // AppMain.Singleton is then nulled by hand so it does not outlast the test.
        EngineObject.DestroyImmediate(main);
        Assert.Null(VantoSDKAppsflyer.Instance);
        AppMain.Singleton = null;
    }
}
