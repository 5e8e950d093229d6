using System.Runtime.CompilerServices;

namespace Velt.Engine;

/// <summary>
/// The enabled text labels of every font, so that a rebuilt atlas reaches the labels of its font
/// only. Labels are told, not regenerated: they rebuild in the next UI phase. Main thread only.
/// </summary>
internal static class FontUsers
{
    private static readonly ConditionalWeakTable<Font, List<TextLabel>> s_labels = new();

    static FontUsers() => Font.AtlasRebuilt += static font =>
    {
        if (!s_labels.TryGetValue(font, out var labels))
            return;
        for (var i = labels.Count - 1; i >= 0; i--)
        {
            // A reset world forgets objects without disabling them.
            if (labels[i].IsDestroyed)
                labels.RemoveAt(i);
            else
                labels[i].OnAtlasRebuilt();
        }
    };

    public static void Add(Font font, TextLabel label)
    {
        var labels = s_labels.GetOrCreateValue(font);
        if (!labels.Contains(label))
            labels.Add(label);
    }

    public static void Remove(Font font, TextLabel label)
    {
        if (s_labels.TryGetValue(font, out var labels))
            labels.Remove(label);
    }
}
