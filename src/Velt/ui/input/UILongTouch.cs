using Velt.Engine;

namespace Velt;

/// <summary>
/// Turns a held press into a long-press start after <see cref="longPressTime"/>, repeats every
/// <see cref="pressInterval"/> once a start phase of <see cref="startLongPressTime"/> has passed,
/// and an end with the number of long-press starts so far when the pointer leaves the object.
/// </summary>
[TemplateComponent]
public class UILongTouch : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerExitReceiver
{
    public delegate void OnLongClickDelegate(SceneObject go);

    public delegate void OnLongClickExitDelegate(SceneObject go, int count);

    protected bool _isRunning;
    private UILongTouchDelegate? m_delegate;
    private float m_time;
    private bool isStartLongPress;
    private int m_cnt;
    private Routine? m_pendingStart;

    /// <summary>Seconds from the press to the long-press start.</summary>
    [TemplateField("longPressTime")]
    public float longPressTime { get; set; } = 0.5f;

    /// <summary>Seconds between repeats.</summary>
    [TemplateField("pressInterval")]
    public float pressInterval { get; set; } = 0.2f;

    /// <summary>Seconds held before the first repeat's interval begins.</summary>
    [TemplateField("startLongPressTime")]
    public float startLongPressTime { get; set; } = 1f;

    public OnLongClickDelegate? onLongClickEnterHandler { get; set; }

    public OnLongClickDelegate? onLongClickExectuteHandler { get; set; }

    public OnLongClickExitDelegate? onLongClickExitHandler { get; set; }

    public UILongTouchDelegate? Delegate
    {
        get => m_delegate;
        set => m_delegate = value;
    }

    public void OnPointerDown(PointerEvent pointer)
    {
        _isRunning = true;
        isStartLongPress = true;
        // Each press starts its clock afresh: time left from the last press would shorten this one.
        m_time = 0;
        m_pendingStart?.Stop();
        m_pendingStart = CallAfter(longPressTime, executeLongClickHandler);
    }

    /// <summary>A mouse button let go ends the repeats at once; the end event waits for the pointer to leave.</summary>
    public void OnPointerUp(PointerEvent pointer)
    {
        isStartLongPress = false;
        _isRunning = false;
    }

    public void OnPointerExit(PointerEvent pointer)
    {
        _isRunning = false;
        isStartLongPress = false;
        m_pendingStart?.Stop();
        m_pendingStart = null;
        onLongClickExitHandler?.Invoke(SceneObject, m_cnt);
        m_delegate?.OnLongClickExit(SceneObject, m_cnt);
    }

    protected override void OnFrame()
    {
        if (!_isRunning)
            return;
        m_time += Clock.DeltaTime;
        if (isStartLongPress)
        {
            if (m_time >= startLongPressTime)
            {
                isStartLongPress = false;
                m_time -= startLongPressTime;
            }
        }
        else if (m_time >= pressInterval)
        {
            onLongClickExectuteHandler?.Invoke(SceneObject);
            m_delegate?.OnLongClickExectute(SceneObject);
            m_time -= pressInterval;
        }
    }

    private void executeLongClickHandler()
    {
        m_pendingStart = null;
        m_cnt++;
        onLongClickEnterHandler?.Invoke(SceneObject);
        m_delegate?.OnLongClickEnter(SceneObject);
    }
}
