/*
 * Checks the bridge that lets C# code call Java-style classes by name, with C# types registered in
 * JavaRegistry playing the Java side. JavaClass reaches static members and JavaObject instances;
 * both convert arguments and results, and failures surface as JavaException with a Java-style
 * message. JavaProxy covers the other direction, where the Java side calls back into C#. The
 * registry and FakeUtils.agencyInfo are static, so the constructor sets them up again for each
 * test and Dispose clears the registry.
 */
using Orvix.Device;
using Orvix.Tests.Core;

namespace Orvix.Tests.Device;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because the registry is
/// shared by the whole process.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class JavaBridgeTests : IDisposable
{
    private const string UtilsName = "com.test.bridge.Utils";
    private const string CounterName = "com.test.bridge.Counter";

    public JavaBridgeTests()
    {
        JavaRegistry.Reset();
        JavaRegistry.Register(UtilsName, typeof(FakeUtils));
        JavaRegistry.Register(CounterName, typeof(FakeCounter));
        FakeUtils.agencyInfo = "306";
    }

    public void Dispose() => JavaRegistry.Reset();

    [Fact]
    public void Static_calls_and_fields_reach_the_registered_class_with_converted_values()
    {
        using var utils = new JavaClass(UtilsName);

        Assert.Equal("en_US", utils.CallStatic<string>("getLanguage"));
        Assert.Equal(7, utils.CallStatic<int>("add", 3, 4));
        // The method returns an int; asking for a long widens it.
        Assert.Equal(7L, utils.CallStatic<long>("add", 3, 4));
        Assert.Equal("306", utils.GetStatic<string>("agencyInfo"));
        // The field holds text, so reading it as an int parses it.
        Assert.Equal(306, utils.GetStatic<int>("agencyInfo"));

        utils.SetStatic("agencyInfo", "");
        Assert.Equal(string.Empty, FakeUtils.agencyInfo);

        // The host activity is the player's static field and is handed to the device's code as it is.
        using var player = new JavaClass(JavaPlayer.ClassName);
        // The test registers no player class, so the bridge itself must supply this one even after
        // a Reset.
        var activity = player.GetStatic<JavaObject>("currentActivity");
        Assert.NotNull(activity);
        using var echoed = utils.CallStatic<JavaObject>("echo", activity);
        // The wrappers may differ, but both must hold the same underlying object after the round
        // trip.
        Assert.Same(activity.Instance, echoed!.Instance);
        Assert.Equal(Application.identifier, activity.Call<string>("getPackageName"));
    }

    [Fact]
    public void Objects_are_created_with_arguments_and_keep_their_state_between_calls()
    {
        using var counter = new JavaObject(CounterName, 10);
        counter.Call("increment");
        counter.Call("increment");

        Assert.Equal(12, counter.Call<int>("getValue"));
        // The same number is read as a field this time, without going through getValue.
        Assert.Equal(12, counter.Get<int>("value"));

        // A Java method that returns an object hands back a reference that takes instance calls.
        var twin = counter.Call<JavaObject>("copy");
        Assert.NotNull(twin);
        twin.Call("increment");
        // The copy starts at 12 with a state of its own, so incrementing it gives 13 and leaves
        // the first counter alone.
        Assert.Equal((13, 12), (twin.Call<int>("getValue"), counter.Call<int>("getValue")));
    }

    [Fact]
    public void Byte_buffers_cross_as_signed_java_arrays_and_back()
    {
        using var utils = new JavaClass(UtilsName);
        // Java bytes are signed: 200 crosses as -56 and 255 as -1. The reversed array comes back
        // with the same bits, so the unsigned values must reappear unchanged.
        var back = utils.CallStatic<byte[]>("reverse", new byte[] { 1, 200, 255 });
        Assert.Equal(new byte[] { 255, 200, 1 }, back);
    }

    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a" }, "a")]
    [InlineData(new[] { "a", "b", "c" }, "a+b+c")]
    public void A_varargs_method_takes_none_one_or_many_trailing_arguments(string[] parts, string joined)
    {
        using var utils = new JavaClass(UtilsName);
        // Here the parts arrive as separate arguments that the bridge must gather into the array;
        // the next call passes the array as one argument. Both forms must reach the same method.
        Assert.Equal(joined, utils.CallStatic<string>("join", ["+", .. parts]));
        Assert.Equal(joined, utils.CallStatic<string>("join", "+", parts));
    }

    /// <summary>
    /// Each row has a label for the failure message, the failing call and the start of the expected
    /// message. The calls are delegates, so nothing fails while the table is being built.
    /// </summary>
    public static TheoryData<string, Action, string> Failures => new()
    {
        { "missing class", () => _ = new JavaClass("com.test.Missing"), "java.lang.ClassNotFoundException: com.test.Missing" },
        { "missing method", () => new JavaClass(UtilsName).CallStatic("nope"), "java.lang.NoSuchMethodError" },
        { "wrong argument count", () => new JavaClass(UtilsName).CallStatic("add", 1), "java.lang.NoSuchMethodError" },
        { "varargs of the wrong type", () => new JavaClass(UtilsName).CallStatic<string>("join", "+", 1, 2), "java.lang.NoSuchMethodError" },
        { "missing field", () => new JavaClass(UtilsName).GetStatic<string>("nope"), "java.lang.NoSuchFieldError" },
        { "thrown in Java", () => new JavaClass(UtilsName).CallStatic("fail"), "java.lang.RuntimeException: boom" },
        { "instance call on a class", () => new JavaClass(UtilsName).Call("getLanguage"), "java.lang.NullPointerException" },
        { "result of the wrong type", () => new JavaClass(UtilsName).CallStatic<int>("getLanguage"), "java.lang.ClassCastException" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_on_the_java_side_are_java_exceptions(string what, Action call, string message)
    {
        var ex = Assert.Throws<JavaException>(call);
        // Only the start is compared, which leaves the bridge free to add details after it.
        Assert.True(ex.Message.StartsWith(message, StringComparison.Ordinal), $"{what}: {ex.Message}");
    }

    [Fact]
    public void A_disposed_reference_refuses_calls()
    {
        var counter = new JavaObject(CounterName, 1);
        counter.Dispose();
        // The refusal comes from the C# reference itself, so it is an ObjectDisposedException and
        // not a JavaException.
        Assert.Throws<ObjectDisposedException>(() => counter.Call<int>("getValue"));
    }

    [Fact]
    public void Instances_that_answer_by_name_take_every_call_and_field()
    {
        // An object is registered here instead of a type, so calls go to its binding methods by
        // name and no member lookup takes place.
        JavaRegistry.Register("com.test.Recording", new RecordingClass());
        using var recording = new JavaObject("com.test.Recording", "a");

        Assert.Equal("select(1,x)", recording.Call<string>("select", 1, "x"));
        Assert.Equal("field:width", recording.Get<string>("width"));
    }

    [Fact]
    public void A_proxy_is_called_by_method_name_from_a_java_thread()
    {
        var proxy = new ClickProxy();
        using var utils = new JavaClass(UtilsName);

        utils.CallStatic("clickLater", proxy, 2);

        // clickLater returns without waiting for its thread, so the test must wait for the signal
        // before it reads what the proxy recorded.
        Assert.True(proxy.Clicked.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        Assert.Equal(2, proxy.Which);
        Assert.NotEqual(Environment.CurrentManagedThreadId, proxy.ThreadId);
        Assert.True(proxy.Implements("android.content.DialogInterface$OnClickListener"));
        // The proxy declares no equals method, so the base class has to answer it; a method that
        // neither knows is an error.
        Assert.Equal(true, proxy.Invoke("equals", [proxy]));
        Assert.Throws<JavaException>(() => proxy.Invoke("onLongClick", [null]));
    }

    /// <summary>
    /// Member names follow Java spelling because the bridge looks them up by exactly the name the
    /// caller gives.
    /// </summary>
    public static class FakeUtils
    {
        public static string agencyInfo = string.Empty;

        public static string getLanguage() => "en_US";

        public static int add(int a, int b) => a + b;

        public static JavaObject echo(JavaObject activity) => activity;

        /// <summary>
        /// Takes and returns sbyte, the C# match for a signed Java byte, which forces the bridge to
        /// convert in both directions.
        /// </summary>
        public static sbyte[] reverse(sbyte[] data) => [.. data.Reverse()];

        /// <summary>
        /// A plain .NET exception, which the caller must see as a java.lang.RuntimeException with
        /// this text.
        /// </summary>
        public static void fail() => throw new InvalidOperationException("boom");

        public static string join(string separator, params string[] parts) => string.Join(separator, parts);

        public static void clickLater(JavaProxy listener, int which) =>
            new Thread(() => listener.Invoke("onClick", [null, which])).Start();
    }

    public sealed class FakeCounter(int value)
    {
        /// <summary>
        /// The initializer reads the constructor parameter; inside the methods the same name means
        /// this field, which the bridge can also read.
        /// </summary>
        public int value = value;

        public void increment() => value++;

        public int getValue() => value;

        public FakeCounter copy() => new(value);
    }

    /// <summary>
    /// Plays both the class and its instance: creating an object returns this same one, and each
    /// answer is built from the requested name so that a test can see what arrived.
    /// </summary>
    private sealed class RecordingClass : IJavaClassBinding, IJavaInstance
    {
        public object? CallStatic(string method, object?[] args) => method;

        public object? GetStatic(string field) => field;

        public void SetStatic(string field, object? value)
        {
        }

        public object NewInstance(object?[] args) => this;

        public object? Call(string method, object?[] args) => $"{method}({string.Join(',', args)})";

        public object? Get(string field) => "field:" + field;

        public void Set(string field, object? value)
        {
        }
    }

    private sealed class ClickProxy() : JavaProxy("android.content.DialogInterface$OnClickListener")
    {
        public ManualResetEventSlim Clicked { get; } = new();

        public int Which { get; private set; }

        public int ThreadId { get; private set; }

        public void onClick(JavaObject? dialog, int which)
        {
            _ = dialog;
            Which = which;
            ThreadId = Environment.CurrentManagedThreadId;
            // Signalled last, so that a waiting test finds both recorded values in place.
            Clicked.Set();
        }
    }
}
