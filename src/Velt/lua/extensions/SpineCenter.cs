using Velt.Engine;

namespace Velt;

/// <summary>A point a skeletal animation's object can carry for its scripts (a centre to aim effects at); the framework reads neither value.</summary>
[TemplateComponent]
public sealed class SpineCenter : Behaviour
{
    public float x;
    public float y;
}
