using Velt.Engine;

namespace Velt;

/// <summary>
/// The timer loop's own time record. The engine's clock is copied in only on a refresh (the first
/// frame, then every millionth); between refreshes the frame count is kept by the late step.
/// </summary>
public sealed class Time
{
    private const int FramesBetweenRefreshes = 1000000;

    public float deltaTime;
    public float fixedDeltaTime;
    public float maximumDeltaTime = 1f / 3f;
    public float fixedTime;
    public int frameCount = 1;
    public float realtimeSinceStartup;
    public float time;
    public float timeScale = 1f;
    public float timeSinceLevelLoad;
    public float unscaledDeltaTime;
    public float unscaledTime;
    public int counter = 1;

    public void SetDeltaTime(float deltaTime, float unscaledDeltaTime)
    {
        this.deltaTime = deltaTime;
        this.unscaledDeltaTime = unscaledDeltaTime;
        counter--;
        if (counter == 0)
        {
            Refresh();
            counter = FramesBetweenRefreshes;
        }
    }

    public void SetFrameCount() => frameCount++;

    public void SetFixedDelta(float fixedDeltaTime)
    {
        deltaTime = fixedDeltaTime;
        this.fixedDeltaTime = fixedDeltaTime;
        fixedTime += fixedDeltaTime;
    }

    private void Refresh()
    {
        time = Clock.Time;
        timeSinceLevelLoad = Clock.TimeSinceSceneLoad;
        unscaledTime = Clock.UnscaledTime;
        realtimeSinceStartup = Clock.RealtimeSinceStartup;
        frameCount = Clock.FrameCount;
    }
}
