using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Tirtasona.Engine.Timing;

namespace Tirtasona.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls Awake when the object is first live and active,
/// OnEnable/OnDisable as it is shown and hidden, Start before the first Update, and OnDestroy at its end.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<(Type, string), bool> Overrides = new();
    private bool enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public string Name => SceneObject.Name;
    public RectTransform Rect => SceneObject.Rect;

    internal bool Awoken { get; set; }
    internal bool EnableCalled { get; set; }
    internal bool Started { get; set; }
    internal bool Destroyed { get; set; }

    /// <summary>Whether the frame loop holds this component in its list of components to start and update.</summary>
    internal bool Tracked { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            SceneObject?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && EnableCalled && !Destroyed;

    internal bool HasUpdate => Overridden(nameof(Update));
    internal bool HasLateUpdate => Overridden(nameof(LateUpdate));

    protected static GameHost Host => GameHost.Current;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Runs the body at once up to its first yield, then resumes it from the frame loop.</summary>
    public Routine StartRoutine(IEnumerator body) => Host.Routines.Start(body, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Runs the action once after the given seconds of game time, unless this component is destroyed first.</summary>
    public TimerHandle Invoke(Action action, float seconds) => Host.Timers.After(seconds, action, this);

    private bool Overridden(string method) => Overrides.GetOrAdd((GetType(), method), key =>
        key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Component));
}
