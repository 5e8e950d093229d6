using Velt.Engine;

namespace Velt;

/// <summary>
/// The loader's record of one bundle name: the asynchronous request while one is in flight, the
/// loaded bundle (null until loaded, or when loading failed), and the handlers waiting for it.
/// </summary>
public sealed class LoadedAssetBundle
{
    public AssetBundleCreateRequest? request;

    private AssetBundle? m_assetBundle;
    private List<Action<LoadedAssetBundle>>? m_loadingCallback;

    /// <summary>Setting it ends the wait: the request is cleared and every waiting handler gets the record, in the order added.</summary>
    public AssetBundle? assetBundle
    {
        get => m_assetBundle;
        set
        {
            request = null;
            m_assetBundle = value;
            var waiting = m_loadingCallback;
            m_loadingCallback = null;
            if (waiting == null)
                return;
            foreach (var handler in waiting)
            {
                // One failing handler must not keep the others waiting forever.
                try
                {
                    handler(this);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    /// <summary>The asset <paramref name="name"/> of type T from the bundle; null when there is no bundle or no such asset.</summary>
    public T? GetAssetObject<T>(string name) where T : class => m_assetBundle?.LoadAsset(name, typeof(T)) as T;

    public void AddLoadingCallback(Action<LoadedAssetBundle> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        (m_loadingCallback ??= new List<Action<LoadedAssetBundle>>()).Add(action);
    }
}
