using System.Diagnostics;

namespace Squadline.Tests.Desktop;

/// <summary>Runs the built game executable (copied next to the tests) as its own process.</summary>
internal static class DesktopProcess
{
    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Squadline.Desktop.dll");

    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Runs <paramref name="program"/> with the arguments; <paramref name="environment"/> entries
    /// with a null value are removed from the child's environment.
    /// </summary>
    public static Result Run(string program, IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
        {
            foreach (var (k, v) in environment)
            {
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        }
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game and returns at once; its output is not read (the caller stops it).</summary>
    public static Process StartGame(IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(DotnetHost) { UseShellExecute = false, RedirectStandardInput = true };
        // A process killed outright cannot remove the runtime's debugger pipes and diagnostics socket
        // from the temporary folder: it makes none.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        info.ArgumentList.Add(DllPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.StandardInput.Close();
        return p;
    }

    /// <summary>Runs the game: <c>dotnet Squadline.Desktop.dll ARGS</c>.</summary>
    public static Result Game(IEnumerable<string> args, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180) =>
        Run(DotnetHost, new[] { DllPath }.Concat(args), environment, timeoutSeconds);
}

/// <summary>A fresh folder under the temporary folder, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "squadline-test-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
