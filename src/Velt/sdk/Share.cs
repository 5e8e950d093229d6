namespace Velt;

/// <summary>The share facade: its operations exist for scripts and do nothing; no native service is called.</summary>
public class Share
{
    public void Prepare()
    {
    }

    public void ShareText(string text, int scene)
    {
    }

    public void ShareImage(string shareImage, string thumbImage, string tagName, string description, string title, string messageExt,
        string action, int scene, int shareType)
    {
    }

    public void ShareMusicURL(string musicURL, string dataURL, string description, string title, string thumbImage, int scene)
    {
    }

    public void ShareVideoURL(string videoURL, string description, string title, string thumbImage, int scene)
    {
    }

    public void ShareLinkURL(string urlstring, string tagName, string description, string title, string thumbImage, int scene)
    {
    }
}
