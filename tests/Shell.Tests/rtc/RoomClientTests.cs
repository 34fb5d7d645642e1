/*
 * Tests the QMSDK room client and the script surface VideoSDKControl without a device.
 * RecordingSdk is registered under the Java class name, so what the Android binding sends ends up
 * in calls, in order, and the tests assert on that list. In the other direction, tests raise
 * events on the client's listener and step the engine, because script callbacks run only on the
 * next frame. The callbacks, the Java registry and AppMain.Singleton are static, so the
 * constructor and Dispose set and clear them around each test.
 */
using Orvix;
using Orvix.Device;
using QMSDKVoice;
using Runtime;
using Shell.Tests.App;
using VideoSDK;

namespace Shell.Tests.rtc;

/// <summary>The room client facade and its Android binding against a room SDK that records the Java calls.</summary>
public sealed class RoomClientTests : ShellEngineTestBase
{
    /// <summary>
    /// Shared with RecordingSdk and the instances it creates, which append to it; tests only read
    /// it.
    /// </summary>
    private readonly List<(string Method, object?[] Args)> calls = [];

    public RoomClientTests()
    {
        new SceneObject(AppMain.ObjectName).AddComponent<AppMain>();
        JavaRegistry.Register(QMSDKAndroidI.JavaClass, new RecordingSdk(calls));
        QMListenOrvix.LuaCallJoin = null;
        QMListenOrvix.LuaCallError = null;
        QMListenOrvix.LuaCallStreamAdd = null;
        Step();
    }

    public override void Dispose()
    {
        JavaRegistry.Unregister(QMSDKAndroidI.JavaClass);
        QMListenOrvix.LuaCallJoin = null;
        QMListenOrvix.LuaCallError = null;
        AppMain.Singleton = null;
        base.Dispose();
    }

    private static QMSDK Client() => new SceneObject("Rooms").AddComponent<QMSDK>();

    /// <summary>
    /// Evaluated anew at each use, so it shows the calls made up to that moment.
    /// </summary>
    private IEnumerable<string> Methods => calls.Select(c => c.Method);

    [Fact]
    public void Empty_arguments_are_refused_before_the_platform_with_both_lines()
    {
        var client = Client();

        Assert.False(client.Init("", "127.0.0.1", 9000));
        Assert.False(client.IsListening);
        Assert.False(client.JoinRoom(null!, 4));

        var lines = Captured.Messages.ToList();
        // Each refusal writes a general line and then one naming the arguments. The filter drops
        // unrelated log lines, so only these four and their order count.
        Assert.Equal(["字符不能为空字符或null", "参数uid或ip不合法", "字符不能为空字符或null", "参数rid不合法"], lines.Where(l => l.StartsWith("字符", StringComparison.Ordinal) || l.StartsWith("参数", StringComparison.Ordinal)));
        Assert.DoesNotContain("initSdk", Methods);
        Assert.DoesNotContain("joinRoom", Methods);
    }

    [Fact]
    public void On_windows_every_operation_runs_without_effect()
    {
        Application.platform = RuntimePlatform.WindowsPlayer;
        var client = Client();

        Assert.False(client.Init("u1", "127.0.0.1", 9000));
        // Listening starts although Init returned false, so IsListening does not tell whether the
        // SDK came up.
        Assert.True(client.IsListening);
        Assert.Null(client.GetRemoteVideoFrame());
        Assert.False(client.RemoteVideoFrameIsUpdate());
        Assert.False(client.JoinRoom("r1", 4));
        Assert.Empty(calls);
    }

    [Fact]
    public void An_unsupported_platform_gets_the_error_line_and_no_binding()
    {
        Application.platform = RuntimePlatform.LinuxPlayer;
        Assert.False(Client().Init("u1", "h", 1));
        Assert.Contains("QMSDK不支持当前平台,当前平台是:LinuxPlayer", Errors);
    }

    [Theory]
    [InlineData(205, "通知:没有定义的通知")]
    [InlineData(0, "通知:没有定义的通知")]
    [InlineData(221, "通知:推流连接断开")]
    [InlineData(200, "通知:socket断开")]
    public void Notice_texts_follow_the_table(int type, string text) => Assert.Equal(text, QMSDKServerMsgDesc.GetMsgInfo(type));

    [Fact]
    public void Init_sets_the_server_frees_first_installs_a_listener_and_a_second_init_replaces_it()
    {
        var client = Client();

        Assert.True(client.Init("u1", "10.0.0.2", 9100));
        var first = client.GetListen();
        // Leaving and freeing come first even on a fresh client, so a repeated Init never stacks
        // on a live session. The server address is set before initSdk, and the listener goes in
        // last.
        Assert.Equal(["leaveRoom", "freeSdk", "setServerIp", "initSdk", "setListen"], Methods);
        // Index 2 is setServerIp in the order just checked; its arguments are the address and
        // port, without the user id.
        Assert.Equal(["10.0.0.2", 9100], calls[2].Args);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Contains("Init SetListen", Captured.Messages);

        // Gives the first listener a frame, so that the null after the second Init proves that the
        // frame went away with the old listener.
        first!.OnRemoteVideo(new JavaObjectStub(Frame("u2")).Wrap());
        Assert.NotNull(client.GetRemoteVideoFrame());
        Assert.True(client.Init("u1", "10.0.0.2", 9100));
        Assert.NotSame(first, client.GetListen());
        Assert.Null(client.GetRemoteVideoFrame());
    }

    [Fact]
    public void A_failed_sdk_init_returns_false_with_the_error_and_keeps_the_listener()
    {
        // Static and seen by every RecordingSdk, so the finally block must restore it or later
        // tests would see Init fail.
        RecordingSdk.InitResult = false;
        try
        {
            var client = Client();
            Assert.False(client.Init("u1", "h", 1));
            Assert.False(client.isOk);
            Assert.Contains("QMSDK初始化失败", Errors);
            // The listener is in place even when the SDK refuses to start.
            Assert.NotNull(client.GetListen());
        }
        finally
        {
            RecordingSdk.InitResult = true;
        }
    }

    [Fact]
    public void Joining_through_the_script_surface_sends_the_seat_count_as_the_room_type_and_the_answer_comes_next_frame()
    {
        // The result is dropped because VideoSDKControl takes no client; the component is
        // reachable as QMSDK.single.
        Client();
        (bool, string)? answer = null;
        VideoSDKControl.CallJoin((ok, msg) => answer = (ok, msg));
        Assert.True(VideoSDKControl.Init("u1", "h", 1));

        Assert.True(VideoSDKControl.JoinRoom("r1", 6));
        Assert.Equal(["r1", 6], calls.Last(c => c.Method == "joinRoom").Args);
        // The recorder answers joinRoom with null, so True means that the request was sent, not
        // that the room accepted it. The room's own answer arrives through the listener, here as a
        // refusal.
        Assert.Contains("加入房间是否成功：True", Captured.Messages);

        QMSDK.single!.GetListen()!.OnJoinRoomCallBack(false, "full");
        // The callback is queued, not run inside the listener call; it fires during the next Step.
        Assert.Null(answer);
        Step();
        Assert.Equal((false, "full"), answer);
    }

    [Fact]
    public void Subscriptions_pass_each_user_id_as_its_own_argument()
    {
        var client = Client();
        client.Init("u1", "h", 1);

        client.SetRemoteVideoSubscribe(["u2", "u3"]);
        client.SetRemoteVideoSubscribe([]);

        var subscribes = calls.Where(c => c.Method == "setRemoteVideoSubscribe").ToList();
        Assert.Equal(["u2", "u3"], subscribes[0].Args);
        // An empty list still makes the call, with no arguments.
        Assert.Empty(subscribes[1].Args);
    }

    [Fact]
    public void Listener_events_reach_the_scripts_on_the_main_thread_with_the_parts_texts()
    {
        var client = Client();
        client.Init("u1", "h", 1);
        string? error = null;
        var added = new List<string>();
        VideoSDKControl.CallError(e => error = e);
        VideoSDKControl.CallAddStream(added.Add);
        var listener = client.GetListen()!;

        // A thread of its own stands for the SDK's callback thread, which is not the engine's main
        // thread.
        var thread = new Thread(() =>
        {
            listener.OnErrorCode(7, "timeout");
            listener.onStreamAdd("u2");
        });
        thread.Start();
        // Waits until both events have been raised, so the null check below cannot pass merely
        // because the thread was late; the limit turns a hang into a failure.
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
        Assert.Null(error);
        Step();

        Assert.Equal("errorCode:7 errorReason:timeout", error);
        Assert.Equal(["u2"], added);
    }

    [Fact]
    public void Frames_keep_the_bits_of_signed_java_bytes_and_are_fresh_for_under_three_seconds()
    {
        var frame = new QMSDKAndroidVideoFrame(new JavaObjectStub(Frame("u2", [-1, 0, 127, -128])).Wrap());
        // Java bytes are signed, so negative values come out 256 higher: -1 becomes 255 and -128
        // becomes 128.
        Assert.Equal([255, 0, 127, 128], frame.data_y);
        Assert.Equal("u2", frame.uid);

        frame.time = DateTime.UtcNow.AddSeconds(-2.9);
        Assert.True(frame.isFrameUpdate());
        // The limit itself is outside: by the time of the check at least 3.0 seconds have passed,
        // and the frame is stale.
        frame.time = DateTime.UtcNow.AddSeconds(-3.0);
        Assert.False(frame.isFrameUpdate());
        Assert.Equal("uid : u2 , width : 2 , height : 2 , type : 0, data_y:4,  data_u:1,  data_v:1", frame.ToString());
    }

    [Fact]
    public void With_every_permission_held_the_walk_logs_each_in_order_and_calls_back_once()
    {
        var host = new GrantAll();
        AndroidPermission.Host = host;
        try
        {
            var called = 0;
            PermissionConfig.permissionList = new(["android.permission.RECORD_AUDIO", "android.permission.ACCESS_NETWORK_STATE", "android.permission.INTERNET", "android.permission.WRITE_EXTERNAL_STORAGE"]);
            PermissionConfig.RequestPermissionList(() => called++);

            // One call for the whole list, not one for each permission.
            Assert.Equal(1, called);
            Assert.Equal(
                ["已有权限:android.permission.RECORD_AUDIO", "已有权限:android.permission.ACCESS_NETWORK_STATE", "已有权限:android.permission.INTERNET", "已有权限:android.permission.WRITE_EXTERNAL_STORAGE"],
                Captured.Messages.Where(m => m.StartsWith("已有权限:", StringComparison.Ordinal)));
        }
        finally
        {
            // The host is static, so it is removed even when an assertion fails.
            AndroidPermission.Host = null;
        }
    }

    /// <summary>
    /// Builds a 2 by 2 picture with four y bytes, one u byte and one v byte. Passing y replaces
    /// only the y bytes; the sizes stay as they are.
    /// </summary>
    internal static FakeFrame Frame(string uid, sbyte[]? y = null) => new()
    {
        uid = uid,
        yb = y ?? [1, 2, 3, 4],
        ub = [5],
        vb = [6],
        width = 2,
        height = 2,
        sy = 2,
        su = 1,
        sv = 1,
    };

    /// <summary>What the SDK hands the listener: an object with the Java frame's fields.</summary>
    internal sealed class FakeFrame
    {
        public string uid = string.Empty;
        public int video_type = 0;
        public int platform = 0;
        /// <summary>
        /// Declared as sbyte to match Java's signed bytes, which the frame class has to convert.
        /// </summary>
        public sbyte[] yb = [];
        public sbyte[] ub = [];
        public sbyte[] vb = [];
        public int sy;
        public int su;
        public int sv;
        public int width;
        public int height;
    }

    /// <summary>Wraps a plain object the way the bridge hands one to a proxy.</summary>
    internal sealed class JavaObjectStub(object value)
    {
        public JavaObject Wrap()
        {
            var proxy = new Capture();
            // Invoking by name sends the value through the bridge's own argument conversion, which
            // turns it into a JavaObject. Take has run by the time Invoke returns, so Taken is
            // set.
            proxy.Invoke(nameof(Capture.Take), [value]);
            return proxy.Taken!;
        }

        private sealed class Capture() : JavaProxy("test.Capture")
        {
            public JavaObject? Taken { get; private set; }

            public void Take(JavaObject frame) => Taken = frame;
        }
    }

    private sealed class GrantAll : IPermissionHost
    {
        public bool IsGranted(string permission) => true;

        /// <summary>
        /// Answers before returning, so a walk through the permissions never has to wait for a
        /// frame.
        /// </summary>
        public void Request(string permission, Action<PermissionAnswer> answer) => answer(PermissionAnswer.Granted);
    }

    /// <summary>The room SDK's Java class, recording every instance call; other rtc tests register it too.</summary>
    internal sealed class RecordingSdk(List<(string Method, object?[] Args)> calls) : IJavaClassBinding
    {
        public static bool InitResult = true;

        /// <summary>
        /// Static members and instance fields throw, so a binding that starts to use them fails
        /// loudly instead of reading a default.
        /// </summary>
        public object? CallStatic(string method, object?[] args) => throw new JavaException("no static " + method);

        public object? GetStatic(string field) => throw new JavaException("no field " + field);

        public void SetStatic(string field, object? value) => throw new JavaException("no field " + field);

        /// <summary>
        /// Ignores the constructor arguments, and every instance writes to the same list, so calls
        /// from several clients appear in one sequence.
        /// </summary>
        public object NewInstance(object?[] args) => new Instance(calls);

        private sealed class Instance(List<(string Method, object?[] Args)> calls) : IJavaInstance
        {
            public object? Call(string method, object?[] args)
            {
                // Recorded before the answer is chosen, so methods without an answer of their own
                // are listed too.
                calls.Add((method, args));
                // Gives a typed value where one is listed and null for everything else. InitResult
                // is read at call time, so a test can change it after registration.
                return method switch
                {
                    "initSdk" => InitResult,
                    "getMicrophoneMute" or "getSpeakerphoneOn" => false,
                    "setRemoteVideoSubscribe" or "setRemoteAudioSubscribe" => "ok",
                    _ => null,
                };
            }

            public object? Get(string field) => throw new JavaException("no field " + field);

            public void Set(string field, object? value) => throw new JavaException("no field " + field);
        }
    }
}
