/*
 * Starts the launcher under dotnet with the given arguments, waits up to a time limit and returns
 * the exit code and both output streams. Each run gets a fresh temporary data folder.
 */
using System.Diagnostics;

namespace Desktop.Tests.EndToEnd;

/// <summary>Runs the built launcher as a child process, the way a player or CI starts it.</summary>
static class LauncherProcess
{
    public static string LauncherDll => Path.Combine(AppContext.BaseDirectory, "BrainyBits.dll");

    /// <summary>
    /// Looks at DISPLAY only; an empty value counts as no display.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Error}";
    }

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(LauncherDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keep the player's own data folder out of it.
        psi.Environment["BRAINYBITS_DATA"] = Directory.CreateTempSubdirectory("bb-e2e-").FullName;
        // Applied last, so a caller can override the data folder as well.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. Waiting first could hang, because a child
        // blocks once a pipe it writes to is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Child processes are killed too, since one left alive could hold the pipes open and
            // keep the reads below from finishing.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + "\n(killed after " + timeout + ")");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
