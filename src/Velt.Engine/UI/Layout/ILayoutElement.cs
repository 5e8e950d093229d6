namespace Velt.Engine;

/// <summary>
/// What a component tells layout groups and size fitters about the size it wants. When several
/// components of one object answer, the largest value counts; a <see cref="LayoutElement"/> overrides them.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    /// <summary>Share of the space left over beyond the preferred sizes (0 takes none).</summary>
    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }
}
