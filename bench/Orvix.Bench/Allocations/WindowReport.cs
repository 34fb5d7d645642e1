/*
 * Carries the counters of a run from the child process to its parent through a small text file,
 * and prints their summary. Write and Read agree by position on three lines: the case, four
 * numbers, and the bytes of each frame, so a change to one needs the same change in the other.
 * Print takes the totals as given and works out only the averages and the size groups.
 */
using System.Globalization;

namespace Orvix.Bench.Allocations;

/// <summary>What the measured frames allocated by the counters: the main thread's bytes per frame and the process's.</summary>
internal sealed record WindowReport(string Case, int Frames, int Hands, long MainThreadBytes, long AllThreadsBytes, long[] PerFrame)
{
    public void Write(string path) =>
        File.WriteAllLines(path, [
            Case,
            string.Join(' ', new long[] { Frames, Hands, MainThreadBytes, AllThreadsBytes }.Select(n => n.ToString(CultureInfo.InvariantCulture))),
            string.Join(' ', PerFrame.Select(n => n.ToString(CultureInfo.InvariantCulture))),
        ]);

    public static WindowReport Read(string path)
    {
        var lines = File.ReadAllLines(path);
        var head = lines[1].Split(' ').Select(n => long.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        // An empty list of frames is written as an empty line, and splitting that would give one
        // empty string, which long.Parse rejects.
        var frames = lines[2].Length == 0 ? [] : lines[2].Split(' ').Select(n => long.Parse(n, CultureInfo.InvariantCulture)).ToArray();
        return new WindowReport(lines[0], (int)head[0], (int)head[1], head[2], head[3], frames);
    }

    public void Print(TextWriter output)
    {
        var allocating = PerFrame.Count(b => b > 0);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Case {Case}: {Frames} frames, {Hands} hands dealt by the finger"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  main thread: {MainThreadBytes} B, {(double)MainThreadBytes / Frames:F2} B per frame, {(Hands > 0 ? (double)MainThreadBytes / Hands : 0):F0} B per hand; {allocating} frames allocated"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  every thread (as the benchmark's memory counter sees it): {AllThreadsBytes} B, {(double)AllThreadsBytes / Frames:F2} B per frame"));
        if (allocating > 0)
        {
            // Groups are ranked by the bytes they make together, so 24 B x 10 (240 B) comes before
            // 200 B x 1; at most twelve are shown.
            var sizes = PerFrame.Where(b => b > 0).GroupBy(b => b).OrderByDescending(g => g.Key * g.Count()).Take(12)
                .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} B x {g.Count()}"));
            output.WriteLine("  frames that allocated, by size: " + string.Join(", ", sizes));
        }
    }
}
