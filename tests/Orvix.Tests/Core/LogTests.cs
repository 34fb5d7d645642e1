/*
 * Covers the path of a message from the static Log to its sinks: capture, file and console. Sinks
 * are process-wide, so tests add theirs next to the captured one that the base class installs.
 * Text reaches a capture sink unchanged, whereas the file and console sinks write control
 * characters as visible escapes.
 */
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
        // The second removal returns false because the sink is no longer registered.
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
            // The switch is static, so it is turned on again even if the call throws; the line
            // logged afterwards depends on it.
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
        // Disposed but still registered, the file sink now fails on a write. The sink added after
        // it must get the message all the same, and the file keeps only its first line.
        file.Dispose();
        Log.Info("二");
        Assert.Equal(["一", "二"], after.Messages);
        var lines = File.ReadAllLines(path);
        Assert.Single(lines);
        Assert.EndsWith(" Info 一", lines[0], StringComparison.Ordinal);
    }

    // A server's answer is logged as it came ("version response:" and the body): escape sequences in it must reach
    // the terminal as text, not as commands, while the game's own lines stay exactly as written.
    [Theory]
    [InlineData("<color=green>更新完成</color>", "<color=green>更新完成</color>")]
    [InlineData("traceback:\n\tmain.lua:1", "traceback:\n\tmain.lua:1")]
    [InlineData("version response:\u001B]0;owned\u0007\u001B[2J", "version response:\\x1B]0;owned\\x07\\x1B[2J")]
    [InlineData("a\rb\u0000c\u007Fd\u009Be", "a\\x0Db\\x00c\\x7Fd\\x9Be")]
    public void Sinks_write_control_characters_from_outside_as_escapes(string message, string shown)
    {
        // A control character becomes \x and two hex digits, so a carriage return turns into \x0D,
        // while newline and tab stay as they are.
        Assert.Equal(shown, Log.Printable(message));
        if (message == shown)
        {
            // Text with nothing to escape comes back as the same instance, without a copy.
            Assert.Same(message, Log.Printable(message));
        }

        var path = Path.Combine(TempRoot, "logs", "escape.log");
        // Disposed before the file is read back, so that the whole line is on disk.
        using (var file = new FileLogSink(path))
        {
            file.Write(LogLevel.Info, message);
        }

        Assert.EndsWith(" Info " + shown + Environment.NewLine, File.ReadAllText(path), StringComparison.Ordinal);

        var saved = Console.Out;
        var console = new StringWriter();
        Console.SetOut(console);
        try
        {
            new ConsoleLogSink().Write(LogLevel.Info, message);
        }
        finally
        {
            // Console output is shared by the whole process and must be put back even if the write
            // fails.
            Console.SetOut(saved);
        }

        Assert.Equal("[info] " + shown + Environment.NewLine, console.ToString());
    }
}
