using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Ostrand.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The scene calls the overridable
/// callbacks in the order a game engine does: <see cref="Awake"/> and <see cref="OnEnable"/>
/// when created, <see cref="Start"/> before the first <see cref="Update"/>, then
/// <see cref="Update"/> and <see cref="LateUpdate"/> each frame, and <see cref="OnDisable"/>
/// and <see cref="OnDestroy"/> at the end of the frame in which it was destroyed.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledNotified;
    internal bool destroyRequested;
    internal long order;
    internal int executionOrder;

    /// <summary>
    /// Where the frame steps this component among the others: lower first, creation order among
    /// equals. Read once, when the component is added.
    /// </summary>
    protected internal virtual int ExecutionOrder => 0;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>True once destroyed; a destroyed component reads as absent.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>A fresh copy of this component for a cloned object: every field copied, the engine's own state new.</summary>
    internal Component CloneDetached()
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = null!;
        copy.IsDestroyed = false;
        copy.awoken = copy.started = copy.enabledNotified = copy.destroyRequested = false;
        copy.OnCloned(this);
        return copy;
    }

    /// <summary>Called on a copy made for a cloned object, before it is added: replace shared mutable state here.</summary>
    protected internal virtual void OnCloned(Component source) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>
    /// Starts a frame-driven routine. It runs at once up to its first wait, then resumes after
    /// each frame's update until it ends; it stops when this component is disabled or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Scene.StartRoutine(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Scene.StopRoutines(this);

    public override string ToString() => $"{GetType().Name} ({SceneObject?.Name})";
}

public static class SceneExtensions
{
    /// <summary>True for a component that is there and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>True for an object that is there and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this SceneObject? sceneObject) => sceneObject is not null && !sceneObject.IsDestroyed;
}
