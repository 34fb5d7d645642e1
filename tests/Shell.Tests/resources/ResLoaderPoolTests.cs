/*
 * Checks how ResLoaderPool shares, revives and disposes loaders, using FakeLoader, whose counters
 * show which hooks the pool has run. CreateLoader takes a hold and Release gives one back; a
 * loader with no holds stays cached and marked until GC disposes it or another CreateLoader
 * revives it. The pool and its interval outlive a single test, so the constructor and Dispose both
 * force a pass. A test has to give back its holds, or its loader would still be cached for the
 * next one.
 */
using Orvix;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.resources;

/// <summary>The pool is a process singleton driven by the engine clock, so these tests run alone on a fixed clock.</summary>
public sealed class ResLoaderPoolTests : ShellEngineTestBase
{
    public ResLoaderPoolTests() => ResLoaderPool.Instance.GC(true);

    private Engine engine => Engine;

    private CaptureLogSink log => Captured;

    public override void Dispose()
    {
        ResLoaderPool.Instance.GC(true);
        base.Dispose();
    }

    [Fact]
    public void Same_class_and_url_share_one_loader_and_other_classes_do_not()
    {
        var a = ResLoaderPool.Instance.CreateLoader<FakeLoader>("x.bin", null, null)!;
        var b = ResLoaderPool.Instance.CreateLoader<FakeLoader>("x.bin", null, null)!;
        var other = ResLoaderPool.Instance.CreateLoader<OtherLoader>("x.bin", null, null)!;
        Assert.Same(a, b);
        Assert.Equal(2, a.RefCount);
        Assert.NotSame(a, other);
        // Two requests give two holds but one Init; the second request only adds its hold to the
        // cached loader.
        Assert.Equal(1, a.Inits);
        a.Release();
        a.Release();
        other.Release();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_url_creates_nothing(string? url)
    {
        // Compared with the earlier count, so the test does not depend on an empty cache.
        var before = ResLoaderPool.Instance.CachedCount;
        Assert.Null(ResLoaderPool.Instance.CreateLoader<FakeLoader>(url, null, null));
        Assert.Equal(before, ResLoaderPool.Instance.CachedCount);
    }

    [Fact]
    public void Second_release_after_one_retain_is_ignored_without_an_error()
    {
        var loader = ResLoaderPool.Instance.CreateLoader<FakeLoader>("once", null, null)!;
        loader.Release();
        // The first release brought the count to 0 and marked the loader, so this one changes
        // nothing and logs nothing. A loader that is at 0 but not yet marked behaves differently,
        // as the next test shows.
        loader.Release();
        Assert.True(loader.IsReadyDispose);
        Assert.Equal(0, loader.RefCount);
        Assert.DoesNotContain(log.Messages, m => m.StartsWith("RefCount < 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Release_below_zero_is_logged_and_clamped()
    {
        // Built by hand, the loader never gets the hold that CreateLoader takes. Its single
        // release therefore goes from 0 to -1, which is logged and set back to 0.
        var loader = new FakeLoader();
        loader.Init("direct", null);
        loader.Release();
        Assert.Contains("RefCount < 0, it's impossible happened. Why? direct", log.Messages);
        Assert.Equal(0, loader.RefCount);
        Assert.True(loader.IsReadyDispose);
    }

    [Fact]
    public void Released_loader_asked_for_again_is_revived_with_its_result_and_callbacks()
    {
        var calls = new List<string>();
        var loader = ResLoaderPool.Instance.CreateLoader<FakeLoader>("revive", (ok, _) => calls.Add("first " + ok), null)!;
        loader.Complete(true);
        loader.Release();
        // Time passes but no pass runs, so the loader is still cached, marked and holding its
        // result.
        engine.Step(10f);
        var again = ResLoaderPool.Instance.CreateLoader<FakeLoader>("revive", (ok, _) => calls.Add("second " + ok), null)!;
        Assert.Same(loader, again);
        Assert.Equal(1, loader.Relives);
        Assert.Equal(1, loader.Inits);
        Assert.True(again.IsSuccess);
        Assert.False(again.IsReadyDispose);
        Assert.Equal(["first True"], calls);
        // The second callback is stored beside the first but not run, because the loader had
        // already finished; calls therefore still has one entry.
        Assert.Equal(2, loader.CallbackCount);
        again.Release();
    }

    [Fact]
    public void Unforced_pass_waits_for_the_interval_and_forced_pass_does_not()
    {
        // Starts the interval at a known moment, from which the steps below are counted.
        ResLoaderPool.Instance.GC(true);
        var loader = ResLoaderPool.Instance.CreateLoader<FakeLoader>("gc", null, null)!;
        loader.Release();
        engine.Step(30f);
        ResLoaderPool.Instance.GC(false);
        Assert.Equal(0, loader.Disposals);
        // 30 + 31 makes 61 seconds since the forced pass, enough for an unforced one to do its
        // work.
        engine.Step(31f);
        ResLoaderPool.Instance.GC(false);
        Assert.Equal(1, loader.Disposals);
        Assert.Empty(ResLoaderPool.Instance.CachedLoaders<FakeLoader>());

        var fresh = ResLoaderPool.Instance.CreateLoader<FakeLoader>("gc", null, null)!;
        // Disposal also removed the loader from the cache, so the same url now gets a new object
        // instead of a revived one.
        Assert.NotSame(loader, fresh);
        fresh.Release();
        ResLoaderPool.Instance.GC(true);
        Assert.Equal(1, fresh.Disposals);
    }

    [Fact]
    public void Loaders_released_during_a_pass_are_disposed_in_the_same_pass()
    {
        var dependency = ResLoaderPool.Instance.CreateLoader<FakeLoader>("dep", null, null)!;
        var owner = ResLoaderPool.Instance.CreateLoader<FakeLoader>("owner", null, null)!;
        // Hands the dependency's only hold to the owner. It reaches zero inside the pass, when the
        // owner's OnDispose runs, so the pass must also pick up loaders that become unused while
        // it is working.
        owner.ReleaseOnDispose = dependency;
        owner.Release();
        ResLoaderPool.Instance.GC(true);
        Assert.Equal(1, owner.Disposals);
        Assert.Equal(1, dependency.Disposals);
        Assert.Equal(0, ResLoaderPool.Instance.UnusedCount);
    }

    [Fact]
    public void Exception_in_a_pass_ends_it_and_still_moves_the_clock()
    {
        var bad = ResLoaderPool.Instance.CreateLoader<FakeLoader>("bad", null, null)!;
        bad.ThrowOnDispose = true;
        bad.Release();
        // The exception from OnDispose must not leave GC; if it did, the test would fail here.
        ResLoaderPool.Instance.GC(true);
        var later = ResLoaderPool.Instance.CreateLoader<FakeLoader>("later", null, null)!;
        later.Release();
        // 30 seconds is short of the interval, so the unforced pass leaves the loader for the
        // forced one.
        engine.Step(30f);
        ResLoaderPool.Instance.GC(false);
        Assert.Equal(0, later.Disposals);
        ResLoaderPool.Instance.GC(true);
        Assert.Equal(1, later.Disposals);
    }

    [Fact]
    public void Loaders_behind_a_failing_one_in_its_round_wait_for_the_next_pass_still_marked()
    {
        var bad = ResLoaderPool.Instance.CreateLoader<FakeLoader>("bad", null, null)!;
        var behind = ResLoaderPool.Instance.CreateLoader<FakeLoader>("behind", null, null)!;
        bad.ThrowOnDispose = true;
        // The order of release matters: the failing loader has to come first for the other to be
        // behind it in the round.
        bad.Release();
        behind.Release();
        ResLoaderPool.Instance.GC(true);
        Assert.Equal(0, behind.Disposals);
        Assert.True(behind.IsReadyDispose);
        // Two loaders were released and one still counts as unused: the failing one has left the
        // list, although its disposal threw.
        Assert.Equal(1, ResLoaderPool.Instance.UnusedCount);

        // Still revivable like any unused loader, and disposed by the next pass otherwise.
        Assert.Same(behind, ResLoaderPool.Instance.CreateLoader<FakeLoader>("behind", null, null));
        Assert.Equal(1, behind.Relives);
        // Reviving took a new hold, which must go back before the next pass can dispose the
        // loader.
        behind.Release();
        ResLoaderPool.Instance.GC(true);
        Assert.Equal(1, behind.Disposals);
        Assert.Empty(ResLoaderPool.Instance.CachedLoaders<FakeLoader>());
    }

    [Fact]
    public void Callback_added_after_completion_is_never_called()
    {
        var loader = ResLoaderPool.Instance.CreateLoader<FakeLoader>("done", null, null)!;
        loader.Complete(true);
        var called = false;
        // This request takes a second hold although its callback is never run, hence the two
        // releases below.
        ResLoaderPool.Instance.CreateLoader<FakeLoader>("done", (_, _) => called = true, null);
        Assert.False(called);
        loader.Release();
        loader.Release();
    }

    /// <summary>
    /// A loader that loads nothing. Tests finish it by hand with Complete and read the counters to
    /// see what the pool did to it.
    /// </summary>
    public class FakeLoader : ResLoader
    {
        public int Inits { get; private set; }

        public int Relives { get; private set; }

        public int Disposals { get; private set; }

        public int CallbackCount => delegates.Count;

        public ResLoader? ReleaseOnDispose { get; set; }

        public bool ThrowOnDispose { get; set; }

        public override void Init(string url, object?[]? args)
        {
            base.Init(url, args);
            Inits++;
        }

        public void Complete(bool success)
        {
            // Set before OnFinish, since the callbacks run from there and receive this value.
            IsSuccess = success;
            OnFinish(null);
        }

        protected override void OnRelive() => Relives++;

        protected override void OnDispose()
        {
            // Counted before the throw, so a failed disposal still shows up here, while the
            // release and the base call below are skipped.
            Disposals++;
            if (ThrowOnDispose)
            {
                throw new InvalidOperationException("disposal failed");
            }

            ReleaseOnDispose?.Release();
            base.OnDispose();
        }
    }

    /// <summary>
    /// Adds nothing to FakeLoader; the pool must still keep it apart under the same url, because
    /// the concrete class is part of the match.
    /// </summary>
    public sealed class OtherLoader : FakeLoader;
}
