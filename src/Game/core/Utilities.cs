using Platform.Core;
using Platform.Localization;

namespace Game.Core;

/// <summary>Cached timed waits: one wait object per fixed duration, reused by every routine that asks for it.</summary>
public static class Yielder
{
#pragma warning disable IDE1006
    static readonly Dictionary<float, WaitForSeconds> timeInterval = new();
#pragma warning restore IDE1006

    /// <summary>The cached wait for exactly this duration, created on first request.</summary>
    public static WaitForSeconds Get(float time)
    {
        if (!timeInterval.TryGetValue(time, out var wait))
        {
            wait = new WaitForSeconds(time);
            timeInterval[time] = wait;
        }
        return wait;
    }

    /// <summary>A fresh wait every call, for durations that come from data (a voice clip's length).</summary>
    public static WaitForSeconds NewWaitForSeconds(float time) => new(time);
}

/// <summary>
/// Single-instance component: a second live one of the same type in the same world destroys its own object.
/// <see cref="Instance"/> finds the component in the loaded scenes when none is known yet.
/// </summary>
public abstract class SingletonBehivour<T> : Component where T : SingletonBehivour<T>
{
#pragma warning disable IDE1006
    protected static T? instance;
#pragma warning restore IDE1006
    static World? s_lookupWorld;

    /// <summary>The world searched when no instance is known (the running game's world).</summary>
    public static World? LookupWorld { get => s_lookupWorld; set => s_lookupWorld = value; }

    public static T? Instance
    {
        get
        {
            if (IsAlive(instance)) return instance;
            instance = s_lookupWorld?.FindObjectOfType<T>(includeInactive: true);
            return instance;
        }
    }

    static bool IsAlive(T? c) => c != null && !c.IsDestroyed && !c.GameObject.IsDestroyed;

    protected override void Awake()
    {
        if (IsAlive(instance) && instance != this && instance!.World == World) { World.Destroy(GameObject); return; }
        instance = (T)this;
        s_lookupWorld = World;
        OnSingletonAwake();
    }

    /// <summary>Creation work of the one surviving instance.</summary>
    protected virtual void OnSingletonAwake() { }
}

/// <summary>Single-instance component that survives scene loads; a second one destroys its own object.</summary>
public abstract class SingletonDontDestroy<T> : Component where T : SingletonDontDestroy<T>
{
    static T? s_instance;
    public static T? Instance => s_instance != null && !s_instance.IsDestroyed && !s_instance.GameObject.IsDestroyed ? s_instance : null;

    protected override void Awake()
    {
        var live = Instance;
        if (live != null && live != this && live.World == World) { World.Destroy(GameObject); return; }
        s_instance = (T)this;
        World.DontDestroyOnLoad(GameObject);
        OnSingletonAwake();
    }

    protected virtual void OnSingletonAwake() { }
}

/// <summary>Texts looked up in the current language; without a localization service the term stands for itself.</summary>
public static class GameText
{
    public static ILocalization? Source { get; set; }
    public static string Get(string term) => string.IsNullOrEmpty(term) ? "" : Source?.Translate(term) ?? term;
}

/// <summary>Texts shared by several screens.</summary>
public static class Consts
{
    static string? s_adsFail;
#pragma warning disable IDE1006
    /// <summary>The failed-ad notice: the term "AdsFail" translated once, the first time it is used in a run.</summary>
    public static string adsFail => s_adsFail ??= GameText.Get("AdsFail");
#pragma warning restore IDE1006
    /// <summary>Forgets the cached notice (a new run).</summary>
    public static void Reset() => s_adsFail = null;
}
