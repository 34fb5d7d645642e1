using Orvix;
using Orvix.Device;
using Orvix.DeviceHost;
using Orvix.Server;
using QMSDKVoice;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.rtc;

/// <summary>
/// Two phones in one room on a real room service: each binding drives the desktop room SDK, which talks to the
/// server over its own connection; frames and room events come back through each phone's listener.
/// </summary>
public sealed class RoomServiceTests : ShellEngineTestBase
{
    private readonly List<string> added = [];
    private readonly List<string> removed = [];
    private readonly List<(bool, string)> joins = [];
    private readonly List<string> errors = [];
    private readonly List<string> weak = [];
    private readonly Action<string> weakHandler;

    public RoomServiceTests()
    {
        new SceneObject(AppMain.ObjectName).AddComponent<AppMain>();
        JavaRegistry.Reset();
        ShellStartup.Install(new ShellStartupOptions { InstallDevice = () => DesktopDevice.Install(new DeviceSettings { Cameras = [] }) });
        QMListenOrvix.LuaCallJoin = (ok, msg) => joins.Add((ok, msg));
        QMListenOrvix.LuaCallStreamAdd = added.Add;
        QMListenOrvix.LuaCallStreamRemove = removed.Add;
        QMListenOrvix.LuaCallError = errors.Add;
        weakHandler = weak.Add;
        QMListenOrvix.WeakSingalCalls.Add(weakHandler);
        Step();
    }

    public override void Dispose()
    {
        QMListenOrvix.LuaCallJoin = null;
        QMListenOrvix.LuaCallStreamAdd = null;
        QMListenOrvix.LuaCallStreamRemove = null;
        QMListenOrvix.LuaCallError = null;
        QMListenOrvix.WeakSingalCalls.Remove(weakHandler);
        AppMain.Singleton = null;
        JavaRegistry.Reset();
        base.Dispose();
    }

    private static QMSDKAndroid Phone(ResourceServer server, string uid)
    {
        var phone = new QMSDKAndroid();
        Assert.True(phone.Init(uid, "127.0.0.1", server.Port));
        phone.SetCamera(true);
        phone.SetCameraPublish(true);
        return phone;
    }

    [Fact]
    public async Task Two_phones_see_each_others_streams_and_frames_and_hear_when_one_leaves()
    {
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = TempRoot, WeakRoomUsers = ["bob"] }, null, TestContext.Current.CancellationToken);
        var alice = Phone(server, "alice");
        var bob = Phone(server, "bob");

        Assert.True(alice.JoinRoom("table-1", 4));
        StepUntil(() => joins.Count == 1);
        Assert.True(bob.JoinRoom("table-1", 4));
        StepUntil(() => joins.Count == 2 && added.Contains("alice") && added.Contains("bob"));
        Assert.All(joins, j => Assert.True(j.Item1, j.Item2));

        StepUntil(() => alice.GetRemoteVideoFrame()?.uid == "bob" && bob.GetRemoteVideoFrame()?.uid == "alice");
        var frame = alice.GetRemoteVideoFrame()!;
        Assert.Equal((240, 320), (frame.width, frame.height));
        Assert.Equal(240 * 320, frame.data_y.Length);
        Assert.Equal(120 * 160, frame.data_u.Length);
        Assert.Equal("alice", alice.GetLocalVideoFrame()!.uid);

        // The server treats bob's connection as weak: his room hears of it once a second.
        StepUntil(() => weak.Contains("bob"));

        bob.LeaveRoom();
        StepUntil(() => removed.Contains("bob"));
        Assert.Empty(errors);
        alice.Dispose();
        bob.Dispose();
    }

    [Fact]
    public async Task A_connection_the_server_drops_reaches_the_others_as_a_break_and_the_phone_as_an_error()
    {
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = TempRoot }, null, TestContext.Current.CancellationToken);
        var alice = Phone(server, "alice");
        var bob = Phone(server, "bob");
        alice.JoinRoom("r2", 2);
        bob.JoinRoom("r2", 2);
        StepUntil(() => added.Contains("bob") && added.Contains("alice"));

        Assert.True(server.Rooms.Drop("bob"));

        StepUntil(() => removed.Contains("bob") && errors.Count > 0);
        Assert.StartsWith("errorCode:1 errorReason:room connection lost", errors[0], StringComparison.Ordinal);
        alice.Dispose();
        bob.Dispose();
    }

    [Fact]
    public async Task A_full_room_refuses_the_next_phone()
    {
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = TempRoot }, null, TestContext.Current.CancellationToken);
        var alice = Phone(server, "alice");
        var bob = Phone(server, "bob");
        alice.JoinRoom("solo", 1);
        StepUntil(() => joins.Count == 1);
        bob.JoinRoom("solo", 1);
        StepUntil(() => joins.Count == 2);

        Assert.Equal((false, "the room is full"), joins[1]);
        alice.Dispose();
        bob.Dispose();
    }

    [Fact]
    public void A_room_service_that_cannot_be_reached_fails_init()
    {
        var phone = new QMSDKAndroid();
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        Assert.False(phone.Init("alice", "127.0.0.1", port));
        Assert.Contains("QMSDK初始化失败", Errors);
    }
}
