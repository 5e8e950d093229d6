namespace Velt.Engine;

/// <summary>What a control shows: a disabled control stays disabled whatever the pointer does.</summary>
public enum ControlState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}
