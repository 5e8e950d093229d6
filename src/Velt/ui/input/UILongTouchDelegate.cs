using Velt.Engine;

namespace Velt;

/// <summary>An object told of a <see cref="UILongTouch"/>'s events, as its callbacks are.</summary>
public interface UILongTouchDelegate
{
    void OnLongClickExectute(SceneObject go);

    void OnLongClickEnter(SceneObject go);

    void OnLongClickExit(SceneObject go, int count);
}
