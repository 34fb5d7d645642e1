using System.Diagnostics;

namespace Shell.Tests.Utils;

/// <summary>Runs a real peer program (openssl, md5sum, python3, zip, unzip) found on PATH.</summary>
public static class ExternalTool
{
    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => File.Exists(Path.Combine(dir, name)));

    public static void Require(string name)
    {
        if (!Exists(name))
        {
            Assert.Skip($"{name} is not on PATH (scripts/deps.sh installs it)");
        }
    }

    /// <summary>Runs the tool, feeding <paramref name="stdin"/>; returns its output, failing the test on a non-zero exit.</summary>
    public static byte[] Run(string name, IEnumerable<string> args, byte[]? stdin = null, string? workingDirectory = null)
    {
        var (code, output, error) = TryRun(name, args, stdin, workingDirectory);
        Assert.True(code == 0, $"{name} {string.Join(' ', args)} exited with {code}: {error}");
        return output;
    }

    public static (int ExitCode, byte[] Output, string Error) TryRun(string name, IEnumerable<string> args, byte[]? stdin = null, string? workingDirectory = null)
    {
        Require(name);
        var info = new ProcessStartInfo(name)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        var errorTask = process.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        var outputTask = process.StandardOutput.BaseStream.CopyToAsync(output);
        try
        {
            if (stdin is not null)
            {
                process.StandardInput.BaseStream.Write(stdin);
            }

            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // The tool quit before reading all its input; its exit code and error text tell why.
        }

        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            throw new TimeoutException($"{name} did not finish");
        }

        Assert.True(outputTask.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(errorTask.Wait(TimeSpan.FromSeconds(30)));
        return (process.ExitCode, output.ToArray(), errorTask.Result);
    }
}
