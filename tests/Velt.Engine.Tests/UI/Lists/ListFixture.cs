using System.Numerics;

namespace Velt.Engine.Tests.UI.Lists;

/// <summary>A data source over sizes given by a function, handing out cells of one or two templates and counting the copies made.</summary>
internal sealed class SizedSource : IListViewDataSource
{
    public static readonly ObjectTemplate RowTemplate = CellTemplate("Row", "row");
    public static readonly ObjectTemplate HeaderTemplate = CellTemplate("Header", "header");

    private readonly HashSet<ListCellView> m_seen = new();

    public SizedSource(int count, Func<int, float> size)
    {
        Count = count;
        Size = size;
    }

    public int Count { get; set; }

    public Func<int, float> Size { get; set; }

    /// <summary>Which template an item uses; rows by default.</summary>
    public Func<int, ObjectTemplate> TemplateOf { get; set; } = _ => RowTemplate;

    public int CellsMade => m_seen.Count;

    public int GetNumberOfCells(RecyclingListView scroller) => Count;

    public float GetCellViewSize(RecyclingListView scroller, int dataIndex) => Size(dataIndex);

    public ListCellView? GetCellView(RecyclingListView scroller, int dataIndex, int cellIndex)
    {
        var cell = scroller.GetCellView(TemplateOf(dataIndex));
        m_seen.Add(cell);
        return cell;
    }

    public static ObjectTemplate CellTemplate(string name, string identifier) => ObjectTemplate.Parse(name,
        "{\"objects\": [{\"name\": \"" + name + "\", \"rectTransform\": {\"sizeDelta\": [100, 10]}, " +
        "\"components\": [{\"type\": \"ListCellView\", \"fields\": {\"cellIdentifier\": \"" + identifier + "\"}}]}]}",
        name + ".json");

    /// <summary>A 400 x 300 list in the middle of the 1280 x 720 screen, on a canvas that takes pointer events.</summary>
    public static RecyclingListView MakeList(Canvas canvas, IListViewDataSource source, Axis direction = Axis.Vertical)
    {
        var viewport = SceneObject.WithRectangle("List", canvas.Transform).RectangleTransform!;
        viewport.SizeDelta = new Vector2(400, 300);
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<Mask>();
        var list = viewport.SceneObject.AddComponent<RecyclingListView>();
        list.ScrollDirection = direction;
        list.DataSource = source;
        return list;
    }
}
