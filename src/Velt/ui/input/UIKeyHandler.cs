using Velt.Engine;

namespace Velt;

/// <summary>Tells scripts when the back key (escape on the desktop) goes down.</summary>
[TemplateComponent]
public class UIKeyHandler : Behaviour
{
    public delegate void OnUIKeyEscape();

    public OnUIKeyEscape? OnUIKeyEscapeCallback { get; set; }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape))
            OnUIKeyEscapeCallback?.Invoke();
    }
}
