/*
 * Turns many dirty marks into few layout passes. Mark climbs from a changed rectangle to the
 * topmost controller it can reach and queues that root once; Run then takes each queued root
 * through ComputeSizes and Arrange. Sizes must come first, because a group places its children by
 * the sizes computed below it.
 */
namespace Velt.Engine;

/// <summary>
/// Collects the rectangles whose layout changed and, in the frame's layout phase, reruns layout for
/// the outermost chain of layout controllers above each: first every size bottom-up, then every
/// placement top-down. Changes that layout itself makes do not queue more work.
/// </summary>
internal static class LayoutScheduler
{
    private static readonly List<RectangleTransform> s_queued = new();
    private static bool s_running;

    public static void Mark(RectangleTransform rectangle)
    {
        if (s_running)
            return;
        var root = HasController(rectangle) ? rectangle : null;
        // The climb ends at the first parent without an enabled group or fitter. For a plain child
        // inside group B inside group A, root goes from null to B to A, and only A is queued.
        for (var parent = rectangle.Parent as RectangleTransform; parent != null && HasController(parent); parent = parent.Parent as RectangleTransform)
            root = parent;
        if (root == null || root.LayoutQueued)
            return;
        root.LayoutQueued = true;
        s_queued.Add(root);
    }

    public static void Run()
    {
        if (s_queued.Count == 0)
            return;
        s_running = true;
        try
        {
            for (var i = 0; i < s_queued.Count; i++)
            {
                var root = s_queued[i];
                // Cleared before the skip below, so that a root inactive now can be queued again
                // later.
                root.LayoutQueued = false;
                if (root.IsDestroyed || !root.SceneObject.ActiveInHierarchy)
                    continue;
                ComputeSizes(root);
                Arrange(root);
            }
        }
        finally
        {
            s_queued.Clear();
            s_running = false;
        }
    }

    public static void Reset()
    {
        s_queued.Clear();
        s_running = false;
    }

    private static void ComputeSizes(RectangleTransform rectangle)
    {
        var children = rectangle.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectangleTransform child && child.SceneObject.ActiveSelf)
                ComputeSizes(child);
        // Runs after the children, because a nested group's reported sizes feed this group's
        // totals.
        if (rectangle.LayoutGroup is { IsActiveAndEnabled: true } group)
            group.ComputeSizes();
    }

    private static void Arrange(RectangleTransform rectangle)
    {
        // The fitter goes first so that the group divides up the rectangle as fitted; the children
        // follow once their own rectangles are set.
        if (rectangle.SizeFitter is { IsActiveAndEnabled: true } fitter)
            fitter.Fit();
        if (rectangle.LayoutGroup is { IsActiveAndEnabled: true } group)
            group.Arrange();
        var children = rectangle.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is RectangleTransform child && child.SceneObject.ActiveSelf)
                Arrange(child);
    }

    private static bool HasController(RectangleTransform rectangle) =>
        rectangle.LayoutGroup is { IsActiveAndEnabled: true } || rectangle.SizeFitter is { IsActiveAndEnabled: true };
}
