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

    public sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder output = new();
        private readonly StringBuilder error = new();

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

        /// <summary>What the client has printed on standard output so far.</summary>
        public string Output => Read(output);

        /// <summary>Waits until the client has printed <paramref name="text"/>; fails if it exits or takes a minute.</summary>
        public void WaitForOutput(string text)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!Read(output).Contains(text, StringComparison.Ordinal))
            {
                Assert.False(process.HasExited, "the client exited before printing \"" + text + "\": " + Read(error));
                Assert.True(DateTime.UtcNow < deadline, "the client did not print \"" + text + "\" within 60 s");
                Thread.Sleep(20);
            }
        }

        /// <summary>Waits for the exit (killing the client after two minutes) and returns what it said.</summary>
        public (int ExitCode, string Output, string Error) Finish()
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the client did not exit within 120 s");
            }

            // The parameterless wait also drains the redirected streams once the process is gone.
            process.WaitForExit();
            return (process.ExitCode, Read(output), Read(error));
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
        }

        private static void Append(StringBuilder text, string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (text)
            {
                text.AppendLine(line);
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
