/*
 * Loads the stored reminders and prints them under a heading that names their path, described
 * relative to the current UTC time.
 */
using Game.Core;
using Platform.Core;

namespace Desktop.Commands;

/// <summary>"--list-reminders": the reminder series stored in the data folder, soonest first.</summary>
public sealed class ListRemindersCommand : ILauncherCommand
{
    public string Flag => "--list-reminders";
    public string Help => "print the scheduled reminders stored in the data folder (reminders.json)";

    public int Run(LaunchOptions options)
    {
        var path = new DataFolder().PathOf(DesktopNotificationService.FileName);
        var log = new ConsoleLog(LogLevel.Warning);
        // A null result from Load becomes an empty NotificationFile, so Describe gets an object
        // and the command still returns 0.
        var file = DesktopNotificationService.Load(path, log) ?? new NotificationFile();
        Console.WriteLine($"Reminders in {path}:");
        foreach (var line in DesktopNotificationService.Describe(file, DateTime.UtcNow)) Console.WriteLine(line);
        return 0;
    }
}
