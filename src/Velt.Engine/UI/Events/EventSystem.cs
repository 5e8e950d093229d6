using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Turns the pointers of each frame into pointer events on the UI under them. At the start of every
/// frame, once <see cref="Input"/> has read the devices, the event system ray casts each pointer into
/// all ray casters (using what the canvases drew last) and calls the receivers:
/// enter and exit along the hierarchy of the front-most hit, then down, drag (after the threshold),
/// up, click, drop, end drag, wheel and zoom, each on the first receiver up the hierarchy. Main thread only.
/// </summary>
public static class EventSystem
{
    public const float DefaultDragThreshold = 10f;

    /// <summary>Two clicks on one object closer than this, in unscaled seconds, count as a double click.</summary>
    public const float MultiClickTime = 0.3f;

    private static readonly List<PointerSample> s_pointers = new();
    private static readonly Dictionary<int, PointerEvent> s_states = new();
    private static readonly List<int> s_gone = new();
    private static readonly Dictionary<int, PointerEvent> s_lifted = new();
    private static readonly List<RayCastHit> s_hits = new();
    private static readonly List<SceneObject> s_chain = new();
    private static readonly List<Component> s_receivers = new();
    private static float s_dragThreshold = DefaultDragThreshold;

    /// <summary>How far, in screen pixels, a pressed pointer moves before its drag begins.</summary>
    public static float DragThreshold
    {
        get => s_dragThreshold;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a drag threshold is zero or more pixels");
            s_dragThreshold = value;
        }
    }

    /// <summary>Raised in the input part of the frame in which the back key (escape on the desktop) went down.</summary>
    public static event Action? BackKeyPressed;

    /// <summary>The state of a listed pointer, or false when it is not listed.</summary>
    public static bool TryGetPointer(int pointerId, out PointerEvent pointer) => s_states.TryGetValue(pointerId, out pointer!);

    /// <summary>Replaces <paramref name="hits"/> with every hit at the point in all ray casters, front-most first.</summary>
    public static void RayCastAll(Vector2 screenPoint, List<RayCastHit> hits) => RayCasters.RayCastAll(screenPoint, hits);

    /// <summary>
    /// Calls <paramref name="call"/> on every enabled receiver of that kind on <paramref name="target"/>
    /// itself, never on its parents. False when it has none.
    /// </summary>
    public static bool Execute<TReceiver>(SceneObject? target, PointerEvent pointer, Action<TReceiver, PointerEvent> call)
        where TReceiver : class, IEventReceiver
    {
        ArgumentNullException.ThrowIfNull(pointer);
        ArgumentNullException.ThrowIfNull(call);
        if (target is not { IsDestroyed: false, ActiveInHierarchy: true })
            return false;
        // Receivers may add or remove components: call the ones present now.
        var start = s_receivers.Count;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is TReceiver && Receives(components[i]))
                s_receivers.Add(components[i]);
        var found = s_receivers.Count > start;
        for (var i = start; i < s_receivers.Count; i++)
        {
            if (!Receives(s_receivers[i]))
                continue;
            try
            {
                call((TReceiver)(object)s_receivers[i], pointer);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        s_receivers.RemoveRange(start, s_receivers.Count - start);
        return found;
    }

    /// <summary>Executes the event on the first object, from <paramref name="target"/> up, that receives it; returns that object.</summary>
    public static SceneObject? ExecuteUpward<TReceiver>(SceneObject? target, PointerEvent pointer, Action<TReceiver, PointerEvent> call)
        where TReceiver : class, IEventReceiver
    {
        var receiver = FindReceiver<TReceiver>(target);
        Execute(receiver, pointer, call);
        return receiver;
    }

    /// <summary>The first object, from <paramref name="target"/> up, with an enabled receiver of that kind.</summary>
    public static SceneObject? FindReceiver<TReceiver>(SceneObject? target) where TReceiver : class, IEventReceiver
    {
        if (target is not { IsDestroyed: false, ActiveInHierarchy: true })
            return null;
        for (Transform? t = target.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is TReceiver && Receives(components[i]))
                    return t.SceneObject;
        }
        return null;
    }

    /// <summary>The input part of a frame, after <see cref="Input"/> has taken in the devices.</summary>
    internal static void Process()
    {
        if (Input.BackPressed)
            RaiseBackKey();
        ReadPointers();
        ProcessPointers();
    }

    /// <summary>
    /// The mouse is pointer 0, listed wherever it is, pressed while its finger is down; every other
    /// finger is listed while it is down.
    /// </summary>
    private static void ReadPointers()
    {
        s_pointers.Clear();
        var mouseDown = false;
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var down = touch.Phase != TouchPhase.Ended;
            if (touch.FingerId == 0)
                mouseDown = down;
            else if (down)
                s_pointers.Add(new PointerSample(touch.FingerId, touch.Position, true));
        }
        s_pointers.Insert(0, new PointerSample(0, Input.MousePosition, mouseDown, Input.ScrollDelta, Input.Zoom));
    }

    /// <summary>Every pointer no longer listed leaves, then every listed one is updated.</summary>
    private static void ProcessPointers()
    {
        s_gone.Clear();
        foreach (var id in s_states.Keys)
            if (!IsListed(id))
                s_gone.Add(id);
        foreach (var id in s_gone)
        {
            var state = s_states[id];
            s_states.Remove(id);
            Leave(state);
            s_lifted[id] = state;
        }

        for (var i = 0; i < s_pointers.Count; i++)
        {
            var sample = s_pointers[i];
            if (!s_states.TryGetValue(sample.Id, out var state))
            {
                state = new PointerEvent(sample.Id) { Position = sample.Position };
                // A finger that comes back soon after lifting can make a double tap.
                if (s_lifted.Remove(sample.Id, out var lifted))
                    state.RememberClicks(lifted);
                s_states.Add(sample.Id, state);
            }
            Update(state, sample);
        }
    }

    internal static void Reset()
    {
        s_pointers.Clear();
        s_states.Clear();
        s_gone.Clear();
        s_lifted.Clear();
        s_hits.Clear();
        s_chain.Clear();
        s_receivers.Clear();
        s_dragThreshold = DefaultDragThreshold;
        BackKeyPressed = null;
    }

    /// <summary>One listed pointer: what it is over, then press, drag, release, wheel and zoom in that order.</summary>
    private static void Update(PointerEvent state, PointerSample sample)
    {
        state.Delta = sample.Position - state.Position;
        state.Position = sample.Position;
        state.ScrollDelta = sample.Scroll;
        state.ZoomFactor = sample.Zoom;
        var target = RayCast(state);
        Hover(state, target);
        if (sample.Pressed && !state.IsPressed)
            Press(state, target);
        if (state.IsPressed)
            Drag(state);
        if (!sample.Pressed && state.IsPressed)
            Release(state, target);
        if (sample.Scroll != Vector2.Zero)
            ExecuteUpward(target, state, PointerEvents.Scroll);
        if (sample.Zoom != 1f)
            ExecuteUpward(target, state, PointerEvents.Zoom);
    }

    /// <summary>A pointer no longer listed: a lifted finger is released where it was, then leaves everything it was over.</summary>
    private static void Leave(PointerEvent state)
    {
        state.Delta = Vector2.Zero;
        state.ScrollDelta = Vector2.Zero;
        state.ZoomFactor = 1f;
        var target = RayCast(state);
        if (state.IsPressed)
            Release(state, target);
        Hover(state, null);
        state.CurrentRayCast = null;
    }

    private static SceneObject? RayCast(PointerEvent state)
    {
        RayCasters.RayCastAll(state.Position, s_hits);
        state.CurrentRayCast = s_hits.Count > 0 ? s_hits[0] : null;
        return state.CurrentRayCast?.SceneObject;
    }

    /// <summary>
    /// Every object from the front-most hit up its hierarchy counts as entered: objects that were
    /// entered and are no longer in that chain are exited (deepest first), objects new to it entered.
    /// The entered objects are remembered as a list, so that one destroyed or moved away still lets
    /// its former parents know.
    /// </summary>
    private static void Hover(PointerEvent state, SceneObject? target)
    {
        var hovered = state.HoveredList;
        s_chain.Clear();
        for (Transform? t = target?.Transform; t != null; t = t.Parent)
            s_chain.Add(t.SceneObject);
        if (SameObjects(s_chain, hovered))
            return;

        var previous = hovered.ToArray();
        hovered.Clear();
        for (var i = 0; i < previous.Length; i++)
            if (!s_chain.Contains(previous[i]))
                Execute(previous[i], state, PointerEvents.Exit);
        state.EnteredObject = target;
        hovered.AddRange(s_chain);
        for (var i = 0; i < s_chain.Count; i++)
            if (Array.IndexOf(previous, s_chain[i]) < 0)
                Execute(s_chain[i], state, PointerEvents.Enter);
        s_chain.Clear();
    }

    private static bool SameObjects(List<SceneObject> a, List<SceneObject> b)
    {
        if (a.Count != b.Count)
            return false;
        for (var i = 0; i < a.Count; i++)
            if (a[i] != b[i])
                return false;
        return true;
    }

    /// <summary>
    /// The press goes to the first down receiver up the hierarchy, or else to the first click receiver;
    /// that click receiver is clicked if the pointer is released over it. The first drag receiver up
    /// the hierarchy becomes the drag object.
    /// </summary>
    private static void Press(PointerEvent state, SceneObject? target)
    {
        state.IsPressed = true;
        state.IsDragging = false;
        state.PressPosition = state.Position;
        state.PressRayCast = state.CurrentRayCast;
        state.PressCamera = state.CurrentRayCast?.Canvas.EffectiveCamera;
        var clickable = FindReceiver<IPointerClickReceiver>(target);
        var now = Clock.UnscaledTime;
        state.ClickCount = clickable != null && clickable == state.ClickedBefore && now - state.ClickTime < MultiClickTime
            ? state.ClickCount + 1
            : 1;
        state.Clickable = clickable;
        state.PressedObject = ExecuteUpward(target, state, PointerEvents.Down) ?? clickable;
        state.DraggedObject = FindReceiver<IDragReceiver>(target);
    }

    /// <summary>
    /// Past the threshold the drag begins; from then on every move is a drag. Objects under the drag
    /// object lose the press: they get their release now and no click.
    /// </summary>
    private static void Drag(PointerEvent state)
    {
        if (state.DraggedObject is not { IsDestroyed: false } dragged)
            return;
        if (!state.IsDragging)
        {
            if (Vector2.Distance(state.Position, state.PressPosition) < s_dragThreshold)
                return;
            state.IsDragging = true;
            Execute(dragged, state, PointerEvents.BeginDrag);
            if (state.PressedObject != null && state.PressedObject != dragged)
            {
                Execute(state.PressedObject, state, PointerEvents.Up);
                state.PressedObject = null;
            }
            if (state.Clickable != dragged)
                state.Clickable = null;
        }
        if (state.Delta != Vector2.Zero)
            Execute(dragged, state, PointerEvents.Drag);
    }

    /// <summary>Up to the pressed object, a click when the pointer is still over what it pressed, then drop and end of drag.</summary>
    private static void Release(PointerEvent state, SceneObject? target)
    {
        Execute(state.PressedObject, state, PointerEvents.Up);
        var clickable = state.Clickable;
        if (clickable != null && FindReceiver<IPointerClickReceiver>(target) == clickable)
        {
            state.ClickTime = Clock.UnscaledTime;
            state.ClickedBefore = clickable;
            Execute(clickable, state, PointerEvents.Click);
        }
        else
            state.ClickedBefore = null;
        if (state.IsDragging)
        {
            ExecuteUpward(target, state, PointerEvents.Drop);
            Execute(state.DraggedObject, state, PointerEvents.EndDrag);
        }
        state.IsPressed = false;
        state.IsDragging = false;
        state.PressedObject = null;
        state.Clickable = null;
        state.DraggedObject = null;
    }

    private static void RaiseBackKey()
    {
        try
        {
            BackKeyPressed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static bool IsListed(int id)
    {
        for (var i = 0; i < s_pointers.Count; i++)
            if (s_pointers[i].Id == id)
                return true;
        return false;
    }

    private static bool Receives(Component component) =>
        !component.IsDestroyed && (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled);
}
