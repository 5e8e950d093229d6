namespace Velt;

/// <summary>The entries an update has to fetch, in the order found, with their byte total.</summary>
public class DiffResult
{
    private int m_totalBytes;
    private readonly List<Manifest.Info> m_diffInfos = [];

    public int Count => m_diffInfos.Count;

    /// <summary>The sum of the entries' sizes, in 32 bits as the scripts read it.</summary>
    public int TotalBytes => m_totalBytes;

    public void AddInfo(Manifest.Info info)
    {
        ArgumentNullException.ThrowIfNull(info);
        m_diffInfos.Add(info);
        m_totalBytes += info.Size;
    }

    /// <summary>The entry at the index, or null past the end.</summary>
    public Manifest.Info? Get(int index) => index < m_diffInfos.Count ? m_diffInfos[index] : null;
}
