using System.Diagnostics;
using System.Reflection;
using StbImageSharp;

namespace Orvix.Tests.Client;

/// <summary>Runs the built client as the README does, in a process of its own, and collects what it printed.</summary>
internal static class ClientProcess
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

        var process = Process.Start(start)!;
        return new Running(process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
    }

    public sealed class Running(Process process, Task<string> output, Task<string> error) : IDisposable
    {
        public int Id => process.Id;

        public bool HasExited => process.HasExited;

        /// <summary>Waits for the exit (killing the client after two minutes) and returns what it said.</summary>
        public (int ExitCode, string Output, string Error) Finish()
        {
            if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the client did not exit within 120 s");
            }

            return (process.ExitCode, output.Result, error.Result);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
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
