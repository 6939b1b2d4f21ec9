namespace Desktop.Commands;

/// <summary>
/// One launcher mode, chosen by its flag (e.g. "--validate-data"). Commands are found by reflection,
/// so adding a mode is adding a class.
/// </summary>
public interface ILauncherCommand
{
    /// <summary>The flag that selects this command.</summary>
    string Flag { get; }
    /// <summary>
    /// For flags shared by several commands ("--demo rigs", "--demo presentation"): the value after the flag that
    /// picks this one. Null: the flag alone picks it.
    /// </summary>
    string? Subcommand => null;
    /// <summary>One line for --help.</summary>
    string Help { get; }
    /// <summary>Runs the command with every argument of the launcher; returns the process exit code.</summary>
    int Run(LaunchOptions options);
}

/// <summary>The launcher's arguments: flags with optional values, looked up by name.</summary>
public sealed class LaunchOptions
{
    readonly string[] _args;
    public LaunchOptions(string[] args) => _args = args;
    public IReadOnlyList<string> Args => _args;
    public bool Has(string flag) => Array.IndexOf(_args, flag) >= 0;
    /// <summary>The argument after <paramref name="flag"/>, or null.</summary>
    public string? Value(string flag)
    {
        int i = Array.IndexOf(_args, flag);
        return i >= 0 && i + 1 < _args.Length && !_args[i + 1].StartsWith("--", StringComparison.Ordinal) ? _args[i + 1] : null;
    }
    public int IntValue(string flag, int fallback) => int.TryParse(Value(flag), out var v) ? v : fallback;
}
