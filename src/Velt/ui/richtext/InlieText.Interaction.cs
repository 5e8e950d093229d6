using Velt.Engine;

namespace Velt;

/// <summary>The living half of <see cref="InlieText"/>: the animation tick of its images and the click on its links.</summary>
public sealed partial class InlieText
{
    private const float AnimStep = 0.1f;

    /// <summary>Every 0.1 s, every image shows its next frame (the first, past its last) and the sprite mesh is drawn again.</summary>
    protected override void OnFrame()
    {
        fTime += Clock.DeltaTime;
        if (fTime < AnimStep)
            return;
        foreach (var k in m_AnimIndex)
            if (k < listSprite.Count && m_AnimSpriteInfor.TryGetValue(k, out var frames))
                listSprite[k] = iIndex < frames.Length ? frames[iIndex] : frames[0];
        DrawSprite();
        fTime = 0;
        iIndex = iIndex + 1 == AnimNum ? 0 : iIndex + 1;
    }

    /// <summary>Raises the target of the first link, in text order, with a hit box under the pointer.</summary>
    public void OnPointerClick(PointerEvent eventData)
    {
        if (RectangleTransform is not { } rectangle || !rectangle.ScreenPointToLocalPoint(eventData.Position, eventData.PressCamera, out var local))
            return;
        foreach (var link in m_HrefInfos)
        {
            foreach (var box in link.boxes)
            {
                if (box.Contains(local))
                {
                    m_OnHrefClick.Invoke(link.name);
                    return;
                }
            }
        }
    }
}
