/*
 * Runs the room client and the table connection against a real ResourceServer started inside the
 * test process on loopback. The constructor installs a desktop device and points the static
 * callbacks of QMListenOrvix at lists; a test then brings phones up with Init, joins rooms and
 * waits for entries to appear in those lists. Server and client work on their own connections, so
 * a result is reached by StepUntil, which keeps stepping the engine until a condition holds. The
 * callbacks are shared by the phones of a test, so the order of entries matters when one phone's
 * answer has to be told from another's.
 */
using System.Text.Json.Nodes;
using Orvix;
using Orvix.Device;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Rooms;
using Orvix.Server;
using QMSDKVoice;
using Runtime;
using Shell.Tests.App;
using VideoSDK;

namespace Shell.Tests.rtc;

/// <summary>
/// Two phones in one room on a real room service: each binding drives the desktop room SDK, which talks to the
/// server over its own connection; frames and room events come back through each phone's listener.
/// </summary>
public sealed class RoomServiceTests : ShellEngineTestBase
{
    /// <summary>
    /// The callbacks behind these lists are static, so both phones of a test write here and an
    /// entry does not say which phone's listener reported it.
    /// </summary>
    private readonly List<string> added = [];
    private readonly List<string> removed = [];
    private readonly List<(bool, string)> joins = [];
    private readonly List<string> errors = [];
    private readonly List<string> weak = [];
    /// <summary>
    /// Kept in a field so that Dispose takes out the same delegate that the constructor put in,
    /// leaving any other entries of the shared list alone.
    /// </summary>
    private readonly Action<string> weakHandler;

    /// <summary>
    /// The registry is emptied before the device is installed, so nothing an earlier test
    /// registered stays in front of it. The callbacks are in place before the first Step, and so
    /// before any phone exists.
    /// </summary>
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

    /// <summary>
    /// The callbacks, AppMain.Singleton and the Java registry are static and outlive this object.
    /// Left set, they would feed a later test's events into the lists of this one.
    /// </summary>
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

    /// <summary>
    /// Init has to succeed here, so tests that expect a refusal build QMSDKAndroid themselves. The
    /// camera is switched on and published before the caller joins a room, so the phone already has
    /// a picture to send on joining.
    /// </summary>
    private static QMSDKAndroid Phone(ResourceServer server, string uid)
    {
        var phone = new QMSDKAndroid();
        Assert.True(phone.Init(uid, "127.0.0.1", server.Port));
        phone.SetCamera(true);
        phone.SetCameraPublish(true);
        return phone;
    }

    /// <summary>
    /// Follows a room through its whole life: two joins, frames both ways, a weak-signal notice and
    /// a regular leave. WeakRoomUsers names bob before the server starts, which is what later makes
    /// the notice arrive.
    /// </summary>
    [Fact]
    public async Task Two_phones_see_each_others_streams_and_frames_and_hear_when_one_leaves()
    {
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = TempRoot, WeakRoomUsers = ["bob"] }, null, TestContext.Current.CancellationToken);
        var alice = Phone(server, "alice");
        var bob = Phone(server, "bob");

        Assert.True(alice.JoinRoom("table-1", 4));
        // JoinRoom returning true is not yet the room's answer; that comes through the join
        // callback. Waiting for it puts alice in the room before bob asks.
        StepUntil(() => joins.Count == 1);
        Assert.True(bob.JoinRoom("table-1", 4));
        StepUntil(() => joins.Count == 2 && added.Contains("alice") && added.Contains("bob"));
        Assert.All(joins, j => Assert.True(j.Item1, j.Item2));

        // Both directions have to work at the same time. The null-conditional covers the steps
        // before a first remote frame has arrived.
        StepUntil(() => alice.GetRemoteVideoFrame()?.uid == "bob" && bob.GetRemoteVideoFrame()?.uid == "alice");
        var frame = alice.GetRemoteVideoFrame()!;
        Assert.Equal((240, 320), (frame.width, frame.height));
        // The Y plane has one value per pixel, 240 * 320 = 76800. U and V are halved in both
        // directions, so U has 120 * 160 = 19200, a quarter of that.
        Assert.Equal(240 * 320, frame.data_y.Length);
        Assert.Equal(120 * 160, frame.data_u.Length);
        Assert.Equal("alice", alice.GetLocalVideoFrame()!.uid);

        // The server treats bob's connection as weak: his room hears of it once a second.
        StepUntil(() => weak.Contains("bob"));

        bob.LeaveRoom();
        StepUntil(() => removed.Contains("bob"));
        // A phone that leaves by itself must show up as a removed stream and not as an error,
        // unlike the dropped connection in the next test.
        Assert.Empty(errors);
        alice.Dispose();
        bob.Dispose();
    }

    /// <summary>
    /// Cuts one connection from the server side and checks both ends: the removed stream for bob,
    /// and an error of the kind a regular leave does not raise.
    /// </summary>
    [Fact]
    public async Task A_connection_the_server_drops_reaches_the_others_as_a_break_and_the_phone_as_an_error()
    {
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = TempRoot }, null, TestContext.Current.CancellationToken);
        var alice = Phone(server, "alice");
        var bob = Phone(server, "bob");
        alice.JoinRoom("r2", 2);
        bob.JoinRoom("r2", 2);
        StepUntil(() => added.Contains("bob") && added.Contains("alice"));

        // Drop must return true. If it found no connection for bob, the wait below would run out
        // without telling why.
        Assert.True(server.Rooms.Drop("bob"));

        // The two reports travel over different connections and may come in either order, so the
        // wait takes both before errors[0] is read.
        StepUntil(() => removed.Contains("bob") && errors.Count > 0);
        Assert.StartsWith("errorCode:1 errorReason:room connection lost", errors[0], StringComparison.Ordinal);
        alice.Dispose();
        bob.Dispose();
    }

    /// <summary>
    /// The second argument of JoinRoom bounds the room: with 1, alice fills it and bob's join is
    /// answered with false and a reason.
    /// </summary>
    [Fact]
    public async Task A_full_room_refuses_the_next_phone()
    {
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = TempRoot }, null, TestContext.Current.CancellationToken);
        var alice = Phone(server, "alice");
        var bob = Phone(server, "bob");
        alice.JoinRoom("solo", 1);
        // Without this wait the two joins could be answered in either order, and joins[1] below
        // might be alice's success instead of bob's refusal.
        StepUntil(() => joins.Count == 1);
        bob.JoinRoom("solo", 1);
        StepUntil(() => joins.Count == 2);

        Assert.Equal((false, "the room is full"), joins[1]);
        alice.Dispose();
        bob.Dispose();
    }

    /// <summary>
    /// Follows the key file that ties a uid to a phone: signing in writes it, a second start with
    /// the file present is accepted, and a start after its deletion is refused while alice still
    /// holds the id.
    /// </summary>
    [Fact]
    public async Task A_restarted_phone_signs_in_again_with_its_kept_key_and_a_wiped_one_is_refused_while_the_uid_is_held()
    {
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = TempRoot, RoomLog = _ => { } }, null, TestContext.Current.CancellationToken);
        var alice = Phone(server, "alice");
        alice.JoinRoom("r3", 4);
        StepUntil(() => joins.Count == 1);
        var keys = Path.Combine(PersistentRoot, RoomKeys.FileName);
        Assert.True(File.Exists(keys));
        // GetUnixFileMode is not supported on Windows. Elsewhere the comparison is exact: owner
        // read and write, with no bit for group or others.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keys));
        }

        // The same phone started again: its kept key signs it in as alice once more.
        var restarted = new QMSDKAndroid();
        Assert.True(restarted.Init("alice", "127.0.0.1", server.Port));

        // A phone that lost the key (wiped, or another one using the same id) is refused; alice stays in her room.
        File.Delete(keys);
        // Init looks for the key again on a new object, so deleting the file is enough to make
        // this one a stranger to the server, although it runs in the same process.
        var wiped = new QMSDKAndroid();
        Assert.False(wiped.Init("alice", "127.0.0.1", server.Port));
        Assert.Contains("QMSDK初始化失败", Errors);
        Assert.Contains(Captured.Entries, e => e.Message == "QMSdk: the room service refused alice: another phone holds this id (alice is free again 10 minutes after its last connection ends)");
        // The game hears why through the error callback, as of any error the SDK reports.
        StepUntil(() => errors.Contains("errorCode:403 errorReason:another phone holds this id"));
        // Joining after the refusal shows that the failed sign-in did not cost the restarted phone
        // its own. joins[0] is alice's first join, so joins[1] is this one.
        restarted.JoinRoom("r3", 4);
        StepUntil(() => joins.Count == 2);
        Assert.True(joins[1].Item1, joins[1].Item2);
        wiped.Dispose();
        restarted.Dispose();
        alice.Dispose();
    }

    /// <summary>
    /// Opens the table connection twice with the same arguments, once while alice is in the room
    /// and once after she left, so that room membership is what makes the difference between hello
    /// and 403.
    /// </summary>
    [Fact]
    public async Task The_table_link_says_hello_with_the_ticket_its_room_connection_was_given_on_joining()
    {
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = TempRoot, TableLog = _ => { } }, null, TestContext.Current.CancellationToken);
        var alice = Phone(server, "alice");
        Assert.True(alice.JoinRoom("friends", 4));
        StepUntil(() => joins.Count == 1);

        // The block closes the first link before alice leaves, so the message read later can come
        // from the second link alone.
        using (var link = RoomTableLink.Open("127.0.0.1", server.Port, "alice", "friends"))
        {
            Assert.Equal("hello", (string?)NextMessage(link)["ev"]);
        }

        // Out of the room, the SDK has no ticket to give, and the table service says why it refuses.
        alice.LeaveRoom();
        // LeaveRoom takes effect on the server a little later. Alice was the room's sole member,
        // so the room's disappearance shows that the server has handled her leaving; opening the
        // link sooner could still find her inside.
        StepUntil(() => !server.Rooms.RoomIds.Contains("friends"));
        using var after = RoomTableLink.Open("127.0.0.1", server.Port, "alice", "friends");
        var refused = NextMessage(after);
        Assert.Equal(403, (int)refused["code"]!);
        Assert.Equal("alice is not in room friends", (string?)refused["reason"]);
        alice.Dispose();
    }

    /// <summary>
    /// Polls for the next message and returns it parsed. Up to 400 rounds of 25 ms give it about
    /// ten seconds, and the Step in between keeps the engine running meanwhile. A text that is not
    /// a JSON object makes it throw.
    /// </summary>
    private JsonObject NextMessage(RoomTableLink link)
    {
        for (var i = 0; i < 400; i++)
        {
            if (link.Next() is { } text)
            {
                return JsonNode.Parse(text)!.AsObject();
            }

            Step();
            Thread.Sleep(25);
        }

        throw new TimeoutException("no message from the table connection");
    }

    /// <summary>
    /// Needs a port where nobody listens. Binding to port 0 lets the system pick a free one; the
    /// number is read while the listener is still open, and stopping it leaves the port closed for
    /// Init to run into.
    /// </summary>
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
