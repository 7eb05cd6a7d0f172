using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Xunit;

namespace CreaseRush.Tests.Shared;

/// <summary>Starts a tool that a test project builds beside itself (its path compiled in as assembly metadata) in a child process.</summary>
internal static class ChildTool
{
    /// <summary>Starts the tool named <paramref name="key"/> with <paramref name="arguments"/>, its standard streams redirected.</summary>
    public static Process Start(Assembly tests, string key, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(PathOf(tests, key));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return Process.Start(start) ?? throw new InvalidOperationException($"{key} did not start");
    }

    /// <summary>Runs the tool to its end and gives its standard output; fails the test with its errors when it exits with anything but 0.</summary>
    public static async Task<string> RunAsync(Assembly tests, string key, params string[] arguments)
    {
        var cancel = TestContext.Current.CancellationToken;
        using var child = Start(tests, key, arguments);
        child.StandardInput.Close();
        var errors = child.StandardError.ReadToEndAsync(cancel);
        var said = await child.StandardOutput.ReadToEndAsync(cancel);
        await child.WaitForExitAsync(cancel);
        Assert.True(child.ExitCode == 0, $"{key} exited with {child.ExitCode}: {await errors}");
        return said;
    }

    private static string PathOf(Assembly tests, string key)
    {
        var path = tests.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;
        Assert.True(File.Exists(path), $"the tool {key} was not built next to the tests (looked for '{path}')");
        return path!;
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }

        // The shared runtime lives at <dotnet root>/shared/Microsoft.NETCore.App/<version>/.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var beside = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(beside) ? beside : "dotnet";
    }
}
