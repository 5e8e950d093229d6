namespace Velt.Engine.Desktop;

/// <summary>
/// Turns the distance between a touchpad's two fingers, as the window reports it poll after poll while
/// a pinch goes on, into the zoom of each poll: how much the distance grew since the poll before.
/// </summary>
internal struct TouchpadPinch
{
    private float m_lastDistance;

    /// <summary>The zoom since the last poll; 1 when no pinch goes on, when one starts, or for a distance that is not a number above zero.</summary>
    public float Next(bool pinching, float distance)
    {
        if (!pinching || !(distance > 0) || !float.IsFinite(distance))
        {
            m_lastDistance = 0;
            return 1;
        }
        var zoom = m_lastDistance > 0 ? distance / m_lastDistance : 1;
        m_lastDistance = distance;
        return zoom;
    }
}
