using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>The built client in a process of its own, with what it prints collected as it comes.</summary>
public sealed class ClientRun : IDisposable
{
    public static readonly string AssemblyPath = Path.GetFullPath(typeof(ClientRun).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "ClientAssembly").Value!);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private volatile string? killOn;

    private ClientRun(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

    public static ClientRun Start(params string[] args)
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

        return new ClientRun(Process.Start(start)!);
    }

    /// <summary>Waits until the client has printed <paramref name="text"/>; fails when it exits first or takes too long.</summary>
    public void WaitFor(string text, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            Assert.False(process.HasExited, "the client exited before printing \"" + text + "\":\n" + Output);
            Assert.True(DateTime.UtcNow < deadline, "the client did not print \"" + text + "\" in time:\n" + Output);
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for the client to end by itself and returns its exit code; fails when it takes too long.</summary>
    public int WaitForExit(double seconds = 120)
    {
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(seconds)), "the client did not exit in time:\n" + Output);

        // The parameterless wait also drains the output still in the pipes.
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>
    /// Kills the process the moment it prints a line holding <paramref name="text"/>, from the thread that reads its
    /// output, so the kill lands within a fraction of a frame of the step that line announces.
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

    private void Append(string? line)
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

        lock (output)
        {
            output.AppendLine(line);
        }
    }
}
