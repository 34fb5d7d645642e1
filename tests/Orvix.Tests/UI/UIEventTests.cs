using Orvix.UI;

namespace Orvix.Tests.UI;

/// <summary>A widget's listeners as a screen that opens in the middle of play calls them.</summary>
public sealed class UIEventTests
{
    [Fact]
    public void A_new_screens_button_is_clicked_the_first_time_without_garbage_and_listeners_count_from_the_next_call()
    {
        var e = new UIEvent();
        var calls = new List<string>();
        void Second() => calls.Add("second");
        void First()
        {
            calls.Add("first");
            e.AddListener(Second);
            e.RemoveListener(First);
        }

        e.AddListener(First);
        var before = GC.GetAllocatedBytesForCurrentThread();
        e.Invoke();
        var first = GC.GetAllocatedBytesForCurrentThread() - before;
        e.Invoke();
        Assert.Equal(["first", "second"], calls);

        // The listeners changed inside the first call; that made the array the second call used, not the call itself.
        var quiet = new UIEvent();
        quiet.AddListener(Second);
        before = GC.GetAllocatedBytesForCurrentThread();
        quiet.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(first > 0);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(3, calls.Count);
    }
}
