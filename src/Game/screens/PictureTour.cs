using System.Collections;
using Platform.Core;

namespace Game.Screens;

/// <summary>
/// A scripted walk through the running game that stops at named places (a screenshot, a probe): the base of the
/// launcher's picture tours. At each stop, once the frame is drawn, <see cref="Stop"/> is called with its name.
/// </summary>
public abstract class PictureTour : Component
{
    public Action<string>? Stop;
    public bool Done { get; protected set; }
    public List<string> Visited { get; } = new();

    protected override void Start() => StartRoutine(Run());

    /// <summary>The walk itself; it sets <see cref="Done"/> at its end.</summary>
    protected abstract IEnumerator Run();

    protected IEnumerator At(string name)
    {
        yield return WaitForEndOfFrame.Instance;
        Visited.Add(name);
        try { Stop?.Invoke(name); }
        catch (Exception e) { World.Log.Error($"Tour stop '{name}' failed: {e.Message}"); }
    }

    /// <summary>The exit code of a launcher mode that ran <paramref name="tour"/> in a window that exited with <paramref name="windowCode"/>.</summary>
    public static int Outcome(PictureTour? tour, int windowCode)
    {
        if (tour is { Done: true }) return windowCode;
        Console.Error.WriteLine($"The tour did not finish (stops: {string.Join(", ", tour?.Visited ?? new())}).");
        return windowCode == 0 ? 1 : windowCode;
    }
}
