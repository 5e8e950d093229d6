using System.Collections;
using Velt.Engine;

namespace Velt.Lua;

/// <summary>
/// Drives the scripts' frame events ("velt.frames"): per-frame, late-frame and fixed-step handlers, and
/// the coroutines waiting for seconds, frames or the end of the frame. Added to the host's object when the
/// state starts; <see cref="Stop"/> releases every hook.
/// </summary>
public sealed class LuaFramePump : Behaviour
{
    private LuaFunction? m_frame;
    private LuaFunction? m_lateFrame;
    private LuaFunction? m_fixedStep;
    private LuaFunction? m_endOfFrame;
    private LuaFunction? m_clear;
    private Routine? m_endOfFrameRoutine;

    public bool IsRunning => m_frame != null;

    /// <summary>Loads "velt.frames" in <paramref name="state"/> (through the current lookup) and starts pumping.</summary>
    public void Attach(LuaState state)
    {
        if (IsRunning)
            throw new InvalidOperationException("the frame pump is already attached to a Lua state");
        using var module = (LuaTable)state.DoString("return require('velt.frames')", "=velt.pump")[0]!;
        m_frame = (LuaFunction)module["Frame"]!;
        m_lateFrame = (LuaFunction)module["LateFrame"]!;
        m_fixedStep = (LuaFunction)module["FixedStep"]!;
        m_endOfFrame = (LuaFunction)module["EndOfFrame"]!;
        m_clear = (LuaFunction)module["Clear"]!;
        StartEndOfFrame();
    }

    /// <summary>Releases every frame hook and waiting coroutine, and the pump's references.</summary>
    public void Stop()
    {
        if (!IsRunning)
            return;
        m_endOfFrameRoutine?.Stop();
        m_endOfFrameRoutine = null;
        if (!m_clear!.Owner.IsClosed)
            Call(m_clear);
        foreach (var function in new[] { m_frame, m_lateFrame, m_fixedStep, m_endOfFrame, m_clear })
            function!.Dispose();
        m_frame = m_lateFrame = m_fixedStep = m_endOfFrame = m_clear = null;
    }

    protected override void OnEnabled() => StartEndOfFrame();

    protected override void OnFrame()
    {
        if (m_frame is not { IsDisposed: false } frame)
            return;
        try
        {
            frame.Invoke(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
        }
    }

    protected override void OnLateFrame() => Call(m_lateFrame);

    protected override void OnFixedStep()
    {
        if (m_fixedStep is not { IsDisposed: false } fixedStep)
            return;
        try
        {
            fixedStep.Invoke(Clock.FixedDeltaTime);
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
        }
    }

    protected override void OnDestroyed() => Stop();

    private void StartEndOfFrame()
    {
        if (IsRunning && m_endOfFrameRoutine is not { IsRunning: true } && IsActiveAndEnabled)
            m_endOfFrameRoutine = StartRoutine(EndOfFrames());
    }

    private IEnumerator EndOfFrames()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Call(m_endOfFrame);
        }
    }

    /// <summary>Handlers report their own errors; what still fails here is logged and the frame goes on.</summary>
    private static void Call(LuaFunction? function)
    {
        if (function is not { IsDisposed: false })
            return;
        try
        {
            function.Invoke();
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
        }
    }
}
