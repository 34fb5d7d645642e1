using System.Diagnostics;
using System.Reflection;
using System.Text;
using StbImageSharp;

namespace Orvix.Testing;

/// <summary>Runs the built client as the README does, in a process of its own, and collects what it printed.</summary>
public static class ClientProcess
{
    public static string AssemblyPath { get; } = Path.GetFullPath(typeof(ClientProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ClientAssembly").Value!);

    public static (int ExitCode, string Output, string Error) Run(params string[] args) => Start(args).Finish();

    /// <summary>Starts the client; its output is collected from the start, so it never blocks on a full pipe.</summary>
    public static Running Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(AssemblyPath)!,
        };
        start.ArgumentList.Add(AssemblyPath);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return new Running(Process.Start(start)!);
    }

    /// <summary>A started client: what it printed so far, waits for a line or for its end, and a hard kill.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder output = new();
        private readonly StringBuilder error = new();
        private readonly StringBuilder both = new();
        private volatile string? killOn;

        public Running(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) => Append(output, e.Data);
            process.ErrorDataReceived += (_, e) => Append(error, e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public int Id => process.Id;

        public bool HasExited => process.HasExited;

        /// <summary>Standard output and error together, in the order the lines arrived.</summary>
        public string Output => Read(both);

        /// <summary>Waits until the client has printed <paramref name="text"/> on either stream; fails if it exits first or takes too long.</summary>
        public void WaitFor(string text, double seconds = 60)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!Output.Contains(text, StringComparison.Ordinal))
            {
                if (process.HasExited)
                {
                    // The last lines may still be in the pipe when the process is gone: the parameterless wait
                    // drains them, so a line printed just before the exit is not taken for one never printed.
                    process.WaitForExit();
                    Assert.True(Output.Contains(text, StringComparison.Ordinal), "the client exited before printing \"" + text + "\":\n" + Output);
                    return;
                }

                Assert.True(DateTime.UtcNow < deadline, "the client did not print \"" + text + "\" in time:\n" + Output);
                Thread.Sleep(20);
            }
        }

        /// <summary>Waits for the client to end by itself and returns its exit code; fails when it takes too long.</summary>
        public int WaitForExit(double seconds = 120)
        {
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(seconds)), "the client did not exit in time:\n" + Output);

            // The parameterless wait also drains the redirected streams once the process is gone.
            process.WaitForExit();
            return process.ExitCode;
        }

        /// <summary>Waits for the exit (killing the client after two minutes) and returns what it said on each stream.</summary>
        public (int ExitCode, string Output, string Error) Finish()
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                Kill();
                Assert.Fail("the client did not exit within 120 s");
            }

            process.WaitForExit();
            return (process.ExitCode, Read(output), Read(error));
        }

        /// <summary>
        /// Kills the process the moment it prints a line holding <paramref name="text"/>, from the thread that reads
        /// its output, so the kill lands within a fraction of a frame of the step that line announces.
        /// </summary>
        public void KillOn(string text) => killOn = text;

        /// <summary>Ends the process at once, as a phone's system does to an app it needs the memory of.</summary>
        public void Kill()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit(TimeSpan.FromSeconds(30));
        }

        public void Dispose()
        {
            Kill();
            process.Dispose();
        }

        private void Append(StringBuilder text, string? line)
        {
            if (line is null)
            {
                return;
            }

            if (killOn is { } trigger && line.Contains(trigger, StringComparison.Ordinal))
            {
                killOn = null;
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // Already gone.
                }
            }

            lock (text)
            {
                text.AppendLine(line);
            }

            lock (both)
            {
                both.AppendLine(line);
            }
        }

        private static string Read(StringBuilder text)
        {
            lock (text)
            {
                return text.ToString();
            }
        }
    }

    public static ImageResult ReadPng(string path) =>
        ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    public static Color32 Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2], image.Data[i + 3]);
    }
}
