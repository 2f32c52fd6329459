using System.Collections;

namespace Ostrand.Engine;

/// <summary>
/// The loaded scene: every scene object, every component and every routine, and the frame
/// that steps them. One scene per process; the hosts drive <see cref="RunFrame"/>.
/// </summary>
public static class Scene
{
    static readonly List<SceneObject> roots = new();
    static readonly List<Component> all = new();
    // The same components in the order the frame steps them: execution order, then creation.
    static readonly List<Component> stepping = new();
    static readonly List<Component> pendingComponentDestroys = new();
    static readonly List<SceneObject> pendingObjectDestroys = new();
    static readonly List<Routine> routines = new();
    static readonly List<(int Order, Action Hook)> frameEndHooks = new();
    static readonly List<Component> scratch = new();
    static readonly List<Routine> routineScratch = new();
    static long nextOrder;
    // Index of the frame-end hook running now (-1 outside them), kept right as hooks come and go.
    static int runningHook = -1;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public static bool InFrame { get; private set; }

    public static IReadOnlyList<SceneObject> Roots => roots;

    // ---- registration -------------------------------------------------------------------

    internal static void Register(SceneObject obj, SceneObject? parent)
    {
        if (parent == null || parent.IsDestroyed) roots.Add(obj);
        else { obj.Parent = parent; parent.children.Add(obj); }
    }

    internal static T AddComponent<T>(SceneObject obj, T component) where T : Component
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object {obj.Name}");
        if (component.SceneObject != null) throw new InvalidOperationException($"{typeof(T).Name} already belongs to {component.SceneObject.Name}");
        component.SceneObject = obj;
        component.order = nextOrder++;
        component.executionOrder = component.ExecutionOrder;
        obj.components.Add(component);
        all.Add(component);
        InsertStepping(component);
        if (obj.ActiveInHierarchy) Activate(component);
        return component;
    }

    static void InsertStepping(Component c)
    {
        // Components are added in creation order, so the place is after every one of no higher order.
        int at = stepping.Count;
        while (at > 0 && stepping[at - 1].executionOrder > c.executionOrder) at--;
        stepping.Insert(at, c);
    }

    static void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Invoke(c, nameof(Component.Awake), static x => x.Awake());
        }
        if (c.Enabled && !c.enabledNotified && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            c.enabledNotified = true;
            Invoke(c, nameof(Component.OnEnable), static x => x.OnEnable());
        }
    }

    static void Deactivate(Component c)
    {
        if (!c.enabledNotified) return;
        c.enabledNotified = false;
        StopRoutines(c);
        Invoke(c, nameof(Component.OnDisable), static x => x.OnDisable());
    }

    internal static void RefreshEnabled(Component c)
    {
        if (c.Enabled && c.SceneObject.ActiveInHierarchy) Activate(c);
        else if (!c.Enabled) Deactivate(c);
    }

    internal static void HierarchyActivityChanged(SceneObject obj)
    {
        bool active = obj.ActiveInHierarchy;
        foreach (var c in obj.components.ToArray())
        {
            if (active) Activate(c); else Deactivate(c);
        }
        foreach (var child in obj.children.ToArray())
            if (child.ActiveSelf) HierarchyActivityChanged(child);
    }

    internal static void Reparent(SceneObject obj, SceneObject? parent)
    {
        if (obj.IsDestroyed || obj.Parent == parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == obj) throw new InvalidOperationException("A scene object cannot become its own descendant");
        bool before = obj.ActiveInHierarchy;
        var world = obj.Transform.Position;
        var rotation = obj.Transform.Rotation;
        if (obj.Parent == null) roots.Remove(obj); else obj.Parent.children.Remove(obj);
        obj.Parent = parent;
        if (parent == null) roots.Add(obj); else parent.children.Add(obj);
        obj.Transform.Position = world;
        obj.Transform.Rotation = rotation;
        if (before != obj.ActiveInHierarchy) HierarchyActivityChanged(obj);
    }

    // ---- cloning ------------------------------------------------------------------------

    /// <summary>
    /// A copy of an object and all its children under a parent (a root when none), with the same
    /// names, layers, active flags, local placements and components. Components are copied field
    /// by field and each makes its own copies of what it must not share; the copies wake only
    /// once the whole tree exists.
    /// </summary>
    public static SceneObject Instantiate(SceneObject source, SceneObject? parent = null)
    {
        if (source.IsDestroyed) throw new InvalidOperationException($"Cannot clone destroyed object {source.Name}");
        var copy = CopyTree(source, parent);
        copy.SetActive(source.ActiveSelf);
        return copy;
    }

    static SceneObject CopyTree(SceneObject source, SceneObject? parent)
    {
        var copy = new SceneObject(source.Name, parent) { Layer = source.Layer, UserData = source.UserData };
        // Held inactive while it fills, so that no component wakes in a half-built tree.
        copy.SetActive(false);
        var from = source.Transform;
        copy.Transform.LocalPosition = from.LocalPosition;
        copy.Transform.LocalRotation = from.LocalRotation;
        copy.Transform.LocalScale = from.LocalScale;
        foreach (var c in source.components)
            if (!c.IsDestroyed) AddComponent(copy, c.CloneDetached());
        foreach (var child in source.children.ToArray())
            if (!child.IsDestroyed)
            {
                var childCopy = CopyTree(child, copy);
                childCopy.SetActive(child.ActiveSelf);
            }
        return copy;
    }

    // ---- finding ------------------------------------------------------------------------

    /// <summary>The first component of type T in the scene, in creation order.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in all)
            if (!c.IsDestroyed && c is T match && (includeInactive || c.SceneObject.ActiveInHierarchy)) return match;
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var c in all)
            if (!c.IsDestroyed && c is T match && (includeInactive || c.SceneObject.ActiveInHierarchy)) found.Add(match);
        return found;
    }

    public static SceneObject? FindObject(string name)
    {
        foreach (var root in roots)
            if (!root.IsDestroyed && root.Name == name) return root;
        return null;
    }

    // ---- destroying ---------------------------------------------------------------------

    /// <summary>Destroys the component at the end of the current frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.destroyRequested) return;
        component.destroyRequested = true;
        pendingComponentDestroys.Add(component);
    }

    /// <summary>Destroys the object, its children and their components at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.destroyRequested) return;
        obj.destroyRequested = true;
        pendingObjectDestroys.Add(obj);
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Deactivate(component);
        if (component.awoken) Invoke(component, nameof(Component.OnDestroy), static x => x.OnDestroy());
        component.IsDestroyed = true;
        StopRoutines(component);
        component.SceneObject.components.Remove(component);
        all.Remove(component);
        stepping.Remove(component);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        foreach (var child in obj.children.ToArray()) DestroyImmediate(child);
        foreach (var c in obj.components.ToArray()) DestroyImmediate(c);
        obj.IsDestroyed = true;
        if (obj.Parent == null) roots.Remove(obj); else obj.Parent.children.Remove(obj);
    }

    static void FlushDestroys()
    {
        // Destroying can request more destroys; keep going until the frame is clean.
        for (int guard = 0; guard < 16 && (pendingComponentDestroys.Count > 0 || pendingObjectDestroys.Count > 0); guard++)
        {
            var objects = pendingObjectDestroys.ToArray();
            pendingObjectDestroys.Clear();
            foreach (var obj in objects) DestroyImmediate(obj);
            var comps = pendingComponentDestroys.ToArray();
            pendingComponentDestroys.Clear();
            foreach (var c in comps) DestroyImmediate(c);
        }
    }

    // ---- the frame ----------------------------------------------------------------------

    /// <summary>Work run after every frame's late update, lowest order first (layout, audio mixing).</summary>
    public static void AddFrameEndHook(int order, Action hook)
    {
        // Stable: among equal orders, the earlier registration goes first.
        int at = frameEndHooks.Count;
        while (at > 0 && frameEndHooks[at - 1].Order > order) at--;
        frameEndHooks.Insert(at, (order, hook));
        if (runningHook >= 0 && at <= runningHook) runningHook++;
    }

    /// <summary>Removes a hook; one removed while the hooks run (itself too) never makes the next one miss its turn.</summary>
    public static void RemoveFrameEndHook(Action hook)
    {
        for (int i = frameEndHooks.Count - 1; i >= 0; i--)
        {
            if (frameEndHooks[i].Hook != hook) continue;
            frameEndHooks.RemoveAt(i);
            if (runningHook >= 0 && i <= runningHook) runningHook--;
        }
    }

    /// <summary>One frame: start, update, routines, late update, frame-end hooks, then destroys.</summary>
    public static void RunFrame(float unscaledDelta)
    {
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDelta);

            Snapshot();
            foreach (var c in scratch)
                if (!c.started && c.IsActiveAndEnabled)
                {
                    c.started = true;
                    Invoke(c, nameof(Component.Start), static x => x.Start());
                }

            foreach (var c in scratch)
                if (c.started && c.IsActiveAndEnabled) Invoke(c, nameof(Component.Update), static x => x.Update());

            StepRoutines();

            Snapshot();
            foreach (var c in scratch)
                if (c.started && c.IsActiveAndEnabled) Invoke(c, nameof(Component.LateUpdate), static x => x.LateUpdate());

            for (runningHook = 0; runningHook < frameEndHooks.Count; runningHook++)
            {
                try { frameEndHooks[runningHook].Hook(); }
                catch (Exception e) { Log.Error($"Frame hook failed: {e}"); }
            }
            runningHook = -1;

            FlushDestroys();
        }
        finally
        {
            scratch.Clear();
            runningHook = -1;
            InFrame = false;
        }
    }

    static void Snapshot()
    {
        scratch.Clear();
        scratch.AddRange(stepping);
    }

    public static void BroadcastFocus(bool focused)
    {
        Application.IsFocused = focused;
        Broadcast(nameof(Component.OnApplicationFocus), c => c.OnApplicationFocus(focused));
    }

    public static void BroadcastPause(bool paused)
    {
        Application.IsPaused = paused;
        Broadcast(nameof(Component.OnApplicationPause), c => c.OnApplicationPause(paused));
    }

    public static void BroadcastQuit() => Broadcast(nameof(Component.OnApplicationQuit), static c => c.OnApplicationQuit());

    static void Broadcast(string name, Action<Component> call)
    {
        foreach (var c in all.ToArray())
            if (c.IsActiveAndEnabled) Invoke(c, name, call);
    }

    static void Invoke(Component c, string callback, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.{callback} failed: {e}"); }
    }

    // ---- routines -----------------------------------------------------------------------

    internal static Routine StartRoutine(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        routine.Advance(first: true);
        return routine;
    }

    internal static void StopRoutines(Component owner)
    {
        // By index: a stopped routine's finally block may start another routine.
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].Owner == owner) routines[i].Stop();
    }

    static void StepRoutines()
    {
        routineScratch.Clear();
        routineScratch.AddRange(routines);
        foreach (var r in routineScratch)
        {
            if (r.IsDone) continue;
            if (!r.Owner.IsActiveAndEnabled) { r.Stop(); continue; }
            r.Advance(first: false);
        }
        routines.RemoveAll(static r => r.IsDone);
        routineScratch.Clear();
    }

    // ---- tests --------------------------------------------------------------------------

    /// <summary>Forgets every object, component, routine and hook without calling back (tests).</summary>
    public static void Reset()
    {
        foreach (var c in all) { c.IsDestroyed = true; }
        foreach (var r in routines) r.Stop();
        foreach (var root in roots) MarkDestroyed(root);
        roots.Clear();
        all.Clear();
        stepping.Clear();
        routines.Clear();
        pendingComponentDestroys.Clear();
        pendingObjectDestroys.Clear();
        frameEndHooks.Clear();
    }

    static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.children) MarkDestroyed(child);
    }
}
