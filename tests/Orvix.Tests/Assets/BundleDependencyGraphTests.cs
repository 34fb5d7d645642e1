/*
 * Pins down how BundleDependencyGraph orders dependencies, which graphs it refuses and how it is
 * stored as JSON. Graph turns tuples into the name and dependency pairs the constructor takes, so
 * a bad graph already fails while it is being built. Structural faults such as cycles, duplicates
 * and unknown names raise BundleDependencyException, whereas unreadable manifests raise
 * BundleFormatException. Assert.Throws matches the exact type, so the two cannot stand in for each
 * other.
 */
using System.Text;
using Orvix.Assets;

namespace Orvix.Tests.Assets;

public class BundleDependencyGraphTests
{
    private static BundleDependencyGraph Graph(params (string Name, string[] Dependencies)[] bundles) =>
        new(bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Name, b.Dependencies)));

    [Fact]
    public void Closure_lists_each_dependency_once_dependencies_first_in_declared_order()
    {
        // game -> [ui, audio]; ui -> [fonts, common]; audio -> [common]; fonts -> [common]
        BundleDependencyGraph graph = Graph(
            ("game", ["ui", "audio"]),
            ("ui", ["fonts", "common"]),
            ("audio", ["common"]),
            ("fonts", ["common"]),
            ("common", []));

        // Depth-first with dependencies emitted before their user: ui leads to fonts, which leads
        // to common, giving common, fonts, ui. Audio follows, and common is not repeated. The
        // bundle asked for is left out.
        Assert.Equal(["common", "fonts", "ui", "audio"], graph.GetAllDependencies("game"));
        Assert.Equal(["ui", "audio"], graph.GetDirectDependencies("game"));
        Assert.Equal(["common"], graph.GetAllDependencies("audio"));
        Assert.Empty(graph.GetAllDependencies("common"));
        // Names keeps the order of the input, not the dependency order.
        Assert.Equal(["game", "ui", "audio", "fonts", "common"], graph.Names);
    }

    [Fact]
    public void Unknown_bundles_have_no_dependencies()
    {
        BundleDependencyGraph graph = Graph(("a", []));

        // Lookups of a name outside the graph give an empty list instead of throwing.
        Assert.Empty(graph.GetAllDependencies("Android.orvix3d"));
        Assert.Empty(graph.GetDirectDependencies("missing"));
        Assert.False(graph.Contains("missing"));
    }

    /// <summary>
    /// The reported cycle starts and ends with the same name. Bundles that merely lead into it are
    /// left out: root -&gt; x -&gt; y -&gt; z -&gt; x is reported as x, y, z, x.
    /// </summary>
    public static TheoryData<string, (string, string[])[], string[]> Cycles() => new()
    {
        { "self", [("a", ["a"])], ["a", "a"] },
        { "pair", [("a", ["b"]), ("b", ["a"])], ["a", "b", "a"] },
        { "behind a tail", [("root", ["x"]), ("x", ["y"]), ("y", ["z"]), ("z", ["x"])], ["x", "y", "z", "x"] },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void Cycles_are_rejected_with_the_cycle_named(string shape, (string, string[])[] bundles, string[] cycle)
    {
        var ex = Assert.Throws<BundleDependencyException>(() => Graph(bundles));

        Assert.True(cycle.SequenceEqual(ex.Cycle), shape + ": " + ex.Message);
        Assert.Contains(string.Join(" -> ", cycle), ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Attribute arguments cannot hold tuple arrays, so a shape name selects the graph in the test
    /// body; "repeat" takes the default arm.
    /// </summary>
    [Theory]
    [InlineData("missing", "depends on \"nowhere\", which is not a bundle")]
    [InlineData("twice", "is listed twice")]
    [InlineData("repeat", "lists the dependency \"b\" twice")]
    public void Inconsistent_graphs_are_rejected(string shape, string message)
    {
        (string, string[])[] bundles = shape switch
        {
            "missing" => [("a", ["nowhere"])],
            "twice" => [("a", []), ("a", [])],
            _ => [("a", ["b", "b"]), ("b", [])],
        };

        var ex = Assert.Throws<BundleDependencyException>(() => Graph(bundles));

        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        // An empty Cycle tells callers that the graph was refused for another reason.
        Assert.Empty(ex.Cycle);
    }

    [Fact]
    public void A_long_chain_neither_overflows_nor_loses_order()
    {
        // Deep enough that a traversal using one stack frame per bundle would risk a stack
        // overflow, which would end the test process.
        const int length = 100_000;
        var chain = Enumerable.Range(0, length)
            .Select(i => ("b" + i, i + 1 < length ? new[] { "b" + (i + 1) } : []))
            .ToArray();

        BundleDependencyGraph graph = Graph(chain);

        IReadOnlyList<string> all = graph.GetAllDependencies("b0");
        // b0 itself is not counted, so 99,999 names remain, from the deepest, b99999, down to b1.
        Assert.Equal(length - 1, all.Count);
        Assert.Equal("b" + (length - 1), all[0]);
        Assert.Equal("b1", all[^1]);
    }

    [Fact]
    public void Json_round_trips_and_is_stable()
    {
        BundleDependencyGraph graph = Graph(("login_res.orvix3d", ["common.orvix3d"]), ("common.orvix3d", []));

        byte[] json = graph.ToJson();
        BundleDependencyGraph back = BundleDependencyGraph.FromJson(json);

        Assert.Equal(graph.Names, back.Names);
        Assert.Equal(["common.orvix3d"], back.GetDirectDependencies("login_res.orvix3d"));
        // Serialising the parsed graph must reproduce the same bytes. The literal below also fixes
        // the property order, the lack of whitespace and the declared bundle order, with login_res
        // ahead of the bundle it needs.
        Assert.Equal(json, back.ToJson());
        Assert.Equal(
            """{"format":1,"bundles":[{"name":"login_res.orvix3d","dependencies":["common.orvix3d"]},{"name":"common.orvix3d","dependencies":[]}]}""",
            Encoding.UTF8.GetString(json));
    }

    /// <summary>
    /// Covers text that is not JSON, a root that is not an object, another format number, a missing
    /// name, dependencies of the wrong type, and nested arrays where a bundle object belongs.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"format":2,"bundles":[]}""")]
    [InlineData("""{"format":1,"bundles":[{"dependencies":[]}]}""")]
    [InlineData("""{"format":1,"bundles":[{"name":"a","dependencies":"b"}]}""")]
    [InlineData("""{"format":1,"bundles":[{"name":"a","dependencies":[3]}]}""")]
    [InlineData("""{"format":1,"bundles":[[[[[[[[[[]]]]]]]]]]}""")]
    public void Malformed_manifests_are_format_errors(string json)
    {
        Assert.Throws<BundleFormatException>(() => BundleDependencyGraph.FromJson(Encoding.UTF8.GetBytes(json)));
    }

    [Fact]
    public void A_manifest_with_a_cycle_is_a_dependency_error()
    {
        // The JSON is well formed and has the right shape, so the failure must come from the graph
        // check and keep its own exception type.
        byte[] json = """{"format":1,"bundles":[{"name":"a","dependencies":["a"]}]}"""u8.ToArray();

        Assert.Throws<BundleDependencyException>(() => BundleDependencyGraph.FromJson(json));
    }
}
