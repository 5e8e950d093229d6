/*
 * Drives the life cycle of scene objects and their components through static state shared by the
 * whole engine. A created component goes through Refresh, which compares its flags with Live and,
 * on a change, raises OnEnabled or OnDisabled. Newly live behaviours wait in a queue until
 * RunPendingStarts starts them and enrolls them in the frame lists. Destroy requests are only
 * recorded until FlushDestroys carries them out, while DestroyNow acts at once. Exceptions from
 * component callbacks are logged, so one failing component does not break the bookkeeping.
 */
namespace Velt.Engine;

/// <summary>
/// Every live scene object and the bookkeeping of behaviour notifications: which behaviours are
/// live, which wait for their start, which get frame updates, and what is to be destroyed.
/// Main thread only.
/// </summary>
internal static class World
{
    /// <summary>
    /// Each list records an item's slot in the item itself through the two delegates. A slot can
    /// read as null, which is why the loops over Objects test each entry.
    /// </summary>
    public static readonly SlotList<SceneObject> Objects = new(o => o.WorldSlot, (o, s) => o.WorldSlot = s);
    public static readonly SlotList<Behaviour> FrameList = new(b => b.FrameSlot, (b, s) => b.FrameSlot = s);
    public static readonly SlotList<Behaviour> LateList = new(b => b.LateSlot, (b, s) => b.LateSlot = s);
    public static readonly SlotList<Behaviour> FixedList = new(b => b.FixedSlot, (b, s) => b.FixedSlot = s);

    /// <summary>
    /// Disabling a behaviour does not take it out of this queue. StartQueued prevents a second
    /// entry if it is enabled again before its start, and RunPendingStarts skips those no longer
    /// live.
    /// </summary>
    private static readonly List<Behaviour> s_pendingStart = new();
    private static readonly List<SceneObject> s_pendingObjects = new();
    private static readonly List<Component> s_pendingComponents = new();

    public static void Register(SceneObject sceneObject) => Objects.Add(sceneObject);

    public static void Created(Component component)
    {
        try
        {
            // A failure here is only logged, so the behaviour can still go live below, with
            // OnEnabled always after OnCreated.
            component.OnCreated();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        if (component is Behaviour behaviour)
            Refresh(behaviour);
    }

    /// <summary>Brings a behaviour's live state in line with its flags, raising enabled or disabled.</summary>
    public static void Refresh(Behaviour behaviour)
    {
        var live = behaviour.Enabled && !behaviour.IsDestroyed && behaviour.SceneObject.ActiveInHierarchy
                   && !behaviour.SceneObject.IsDestroyed;
        if (live == behaviour.Live)
            return;
        // Live is set before the callbacks so that nested changes compare against the new state.
        // If OnEnabled sets Enabled to false, the inner Refresh sees true against false and runs
        // OnDisabled before OnEnabled has returned.
        behaviour.Live = live;
        if (live)
        {
            // A behaviour that has already started rejoins the frame lists at once, because
            // OnStart runs only once.
            if (behaviour.Started)
                Enroll(behaviour);
            else if (!behaviour.StartQueued)
            {
                behaviour.StartQueued = true;
                s_pendingStart.Add(behaviour);
            }
            Notify(behaviour, static b => b.OnEnabled());
        }
        else
        {
            FrameList.Remove(behaviour);
            LateList.Remove(behaviour);
            FixedList.Remove(behaviour);
            Notify(behaviour, static b => b.OnDisabled());
        }
    }

    /// <summary>Recomputes activity below an object whose own flag or parent changed.</summary>
    public static void HierarchyChanged(SceneObject sceneObject) => Propagate(sceneObject);

    private static void Propagate(SceneObject sceneObject)
    {
        var parent = sceneObject.Transform.Parent;
        var active = sceneObject.ActiveSelf && (parent == null || parent.SceneObject.ActiveInHierarchy);
        // Descendants depend on this object only through its ActiveInHierarchy, so an unchanged
        // value ends the walk. Deactivating a child of an inactive parent stops here, without
        // notifications.
        if (active == sceneObject.ActiveInHierarchy)
            return;
        // Must be stored before the components and children are visited, since Refresh and the
        // recursive calls read it.
        sceneObject.ActiveInHierarchy = active;
        var components = sceneObject.Components;
        // Callbacks may add components during the walk. An index loop picks them up, where a
        // foreach over the list would throw.
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour behaviour)
            {
                Refresh(behaviour);
                // Routines stop when the object goes inactive, even on behaviours that were
                // already disabled. Clearing Enabled alone leaves them running.
                if (!active)
                    Routines.StopAll(behaviour);
            }
        var children = sceneObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Propagate(children[i].SceneObject);
    }

    /// <summary>Starts every behaviour that became live since the last call, including ones its starts enable.</summary>
    public static void RunPendingStarts()
    {
        // The count is read again on each pass, so behaviours queued by an OnStart are started in
        // the same call.
        for (var i = 0; i < s_pendingStart.Count; i++)
        {
            var behaviour = s_pendingStart[i];
            // Cleared before the checks, so a behaviour skipped for not being live can queue again
            // when it is next enabled.
            behaviour.StartQueued = false;
            if (!behaviour.Live || behaviour.Started)
                continue;
            // Set before the call, so an OnStart that throws is logged and not retried, and the
            // behaviour still gets its frame updates.
            behaviour.Started = true;
            Notify(behaviour, static b => b.OnStart());
            // OnStart may have disabled or deactivated its own behaviour, which must then stay out
            // of the lists.
            if (behaviour.Live)
                Enroll(behaviour);
        }
        s_pendingStart.Clear();
    }

    /// <summary>Only started behaviours are in the frame lists, so the frame loops need not ask.</summary>
    private static void Enroll(Behaviour behaviour)
    {
        var hooks = FrameHooks.Of(behaviour.GetType());
        if (hooks.Frame) FrameList.Add(behaviour);
        if (hooks.LateFrame) LateList.Add(behaviour);
        if (hooks.FixedStep) FixedList.Add(behaviour);
    }

    public static void RequestDestroy(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed || sceneObject.DestroyRequested)
            return;
        // The flag keeps repeated requests from queuing the object twice. Until the flush it stays
        // active and findable.
        sceneObject.DestroyRequested = true;
        s_pendingObjects.Add(sceneObject);
    }

    public static void RequestDestroy(Component component)
    {
        if (component is Transform)
            throw new InvalidOperationException($"the transform of {component.SceneObject.Name} goes only with its object");
        if (component.IsDestroyed || component.DestroyRequested)
            return;
        component.DestroyRequested = true;
        s_pendingComponents.Add(component);
    }

    /// <summary>Carries out every destruction asked for so far, including ones asked for meanwhile.</summary>
    public static void FlushDestroys()
    {
        // Rereading the count covers components requested by callbacks in this loop. Those
        // requested while objects are being destroyed are caught by the recursive call at the end.
        for (var i = 0; i < s_pendingComponents.Count; i++)
            DestroyNow(s_pendingComponents[i]);
        s_pendingComponents.Clear();
        for (var i = 0; i < s_pendingObjects.Count; i++)
            DestroyNow(s_pendingObjects[i]);
        s_pendingObjects.Clear();
        if (s_pendingComponents.Count > 0)
            FlushDestroys();
    }

    public static void DestroyNow(Component component)
    {
        if (component.IsDestroyed)
            return;
        if (component is Behaviour behaviour)
        {
            // Marked first so that Refresh computes not live, drops the behaviour from the frame
            // lists and runs OnDisabled ahead of OnDestroyed.
            behaviour.IsDestroyed = true;
            Refresh(behaviour);
            Routines.StopAll(behaviour);
        }
        component.IsDestroyed = true;
        Notify(component, static c => c.OnDestroyed());
        component.SceneObject.RemoveComponent(component);
    }

    /// <summary>Destroys an object and its subtree: every live behaviour is disabled, then every component destroyed.</summary>
    public static void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
            return;
        var subtree = new List<SceneObject>();
        Collect(root, subtree);
        // The whole subtree is marked before any callback runs. Refresh then finds no behaviour in
        // it live, and AddComponent refuses these objects.
        foreach (var sceneObject in subtree)
            sceneObject.IsDestroyed = true;
        // A separate pass, so every OnDisabled in the subtree comes before the first OnDestroyed.
        // The array copies keep the walk valid if a callback changes a component list.
        foreach (var sceneObject in subtree)
            foreach (var component in sceneObject.Components.ToArray())
                if (component is Behaviour behaviour)
                {
                    Refresh(behaviour);
                    Routines.StopAll(behaviour);
                }
        foreach (var sceneObject in subtree)
        {
            foreach (var component in sceneObject.Components.ToArray())
            {
                component.IsDestroyed = true;
                Notify(component, static c => c.OnDestroyed());
            }
            sceneObject.ActiveInHierarchy = false;
            Objects.Remove(sceneObject);
        }
        // Done last, so callbacks can still reach the parent. Only the root is unlinked; links
        // inside the destroyed subtree remain.
        root.Transform.DetachFromParent();
    }

    private static void Collect(SceneObject sceneObject, List<SceneObject> into)
    {
        into.Add(sceneObject);
        foreach (var child in sceneObject.Transform.Children)
            Collect(child.SceneObject, into);
    }

    public static SceneObject? Find(Func<SceneObject, bool> match)
    {
        for (var i = 0; i < Objects.Count; i++)
            if (Objects[i] is { ActiveInHierarchy: true } candidate && match(candidate))
                return candidate;
        return null;
    }

    public static SceneObject[] FindAll(Func<SceneObject, bool> match)
    {
        var found = new List<SceneObject>();
        for (var i = 0; i < Objects.Count; i++)
            if (Objects[i] is { ActiveInHierarchy: true } candidate && match(candidate))
                found.Add(candidate);
        return found.ToArray();
    }

    /// <summary>Root objects in creation order.</summary>
    public static List<SceneObject> Roots()
    {
        // A fresh list lets the caller destroy or reparent objects while walking it, as a scene
        // load does.
        var roots = new List<SceneObject>();
        for (var i = 0; i < Objects.Count; i++)
            if (Objects[i] is { } sceneObject && sceneObject.Transform.Parent == null)
                roots.Add(sceneObject);
        return roots;
    }

    /// <summary>
    /// Tells every live behaviour of the objects there are now, without allocating (focus changes come
    /// in the middle of steady frames); a failure is logged and the others are still told.
    /// </summary>
    public static void NotifyLive(Action<Behaviour, bool> notification, bool value)
    {
        // The object count is fixed up front: if there are 10 objects and a callback creates
        // another, the new one is not told. Component counts are reread, so a live behaviour added
        // to an object still being visited is told.
        for (int i = 0, count = Objects.Count; i < count; i++)
        {
            if (Objects[i] is not { } sceneObject)
                continue;
            var components = sceneObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is not Behaviour { Live: true } behaviour)
                    continue;
                try
                {
                    notification(behaviour, value);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    public static void CompactLists()
    {
        Objects.Compact();
        FrameList.Compact();
        LateList.Compact();
        FixedList.Compact();
    }

    /// <summary>Forgets every object without notifications: a new process, as far as the engine can tell.</summary>
    public static void Clear()
    {
        for (var i = 0; i < Objects.Count; i++)
            if (Objects[i] is { } sceneObject)
            {
                // Flags are set directly, bypassing Refresh, so no OnDisabled or OnDestroyed runs,
                // yet references held elsewhere read as destroyed and not live.
                sceneObject.IsDestroyed = true;
                sceneObject.ActiveInHierarchy = false;
                foreach (var component in sceneObject.Components)
                {
                    component.IsDestroyed = true;
                    if (component is Behaviour behaviour)
                        behaviour.Live = false;
                }
            }
        Objects.Clear();
        FrameList.Clear();
        LateList.Clear();
        FixedList.Clear();
        s_pendingStart.Clear();
        s_pendingObjects.Clear();
        s_pendingComponents.Clear();
    }

    /// <summary>
    /// Passing the component as an argument lets callers use static lambdas that capture nothing.
    /// </summary>
    public static void Notify<T>(T component, Action<T> notification) where T : Component
    {
        try
        {
            notification(component);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
