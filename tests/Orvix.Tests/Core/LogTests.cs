namespace Orvix.Tests.Core;

public sealed class LogTests : EngineTestBase
{
    [Fact]
    public void Every_sink_gets_the_exact_text_with_its_level_and_colour_markup_untouched()
    {
        var second = new CaptureLogSink();
        Log.AddSink(second);
        Log.Info("<color=green>更新完成</color>");
        Log.Warning("w");
        Log.Error("e");
        Assert.Equal([(LogLevel.Info, "<color=green>更新完成</color>"), (LogLevel.Warning, "w"), (LogLevel.Error, "e")], Captured.Entries);
        Assert.Equal(Captured.Entries, second.Entries);
        Assert.True(Log.RemoveSink(second));
        Assert.False(Log.RemoveSink(second));
    }

    [Fact]
    public void Switched_off_nothing_reaches_any_sink()
    {
        Log.Enabled = false;
        try
        {
            Log.Error("hidden");
        }
        finally
        {
            Log.Enabled = true;
        }

        Log.Info("shown");
        Assert.Equal(["shown"], Captured.Messages);
    }

    [Fact]
    public void The_file_sink_appends_utf8_lines_and_a_broken_sink_does_not_stop_the_others()
    {
        var path = Path.Combine(TempRoot, "logs", "client.log");
        var file = new FileLogSink(path);
        Log.AddSink(file);
        var after = new CaptureLogSink();
        Log.AddSink(after);
        Log.Info("一");
        file.Dispose();
        Log.Info("二");
        Assert.Equal(["一", "二"], after.Messages);
        var lines = File.ReadAllLines(path);
        Assert.Single(lines);
        Assert.EndsWith(" Info 一", lines[0], StringComparison.Ordinal);
    }
}
