using System.Text;
using System.Text.RegularExpressions;
using Velt.Engine;

namespace Velt;

/// <summary>
/// Rich text for chat and captions: a text label whose text may also hold font-size and four-corner
/// gradient spans, links that raise <see cref="onHrefClick"/> with their target, and inline images
/// from a sprite sheet, animated when <see cref="enableAnim"/> is on. Each rebuild rewrites the text
/// for the engine's generator, records which vertices each span covers, then colours the glyphs and
/// hands the images and underlines to the sprite layer, a child <see cref="SpriteGraphic"/>.
/// </summary>
[TemplateComponent]
public sealed partial class InlieText : TextLabel, IPointerClickReceiver
{
    public delegate void VoidDelegate();

    /// <summary>Called after every layout, once the inline images' positions and heights are known.</summary>
    public VoidDelegate? onComputerQuadHeightFinished;

    private readonly List<quadHeightInfo> mQuadHeightList = new();

    /// <summary>Inline images are animated sequences (every sprite whose name holds the tag's) rather than single frames.</summary>
    [TemplateField] public bool enableAnim;

    private static readonly Regex m_fontTagRegex = new(@"<font size=(\d*\.?\d+%?)>(.*?)(</font>)", Patterns);
    private static readonly Regex m_gradientTagRegex = new(
        @"<gradient c0=([0-9a-fA-F]{8}) c1=([0-9a-fA-F]{8}) c2=([0-9a-fA-F]{8}) c3=([0-9a-fA-F]{8})>(.*?)(</gradient>)", Patterns);
    private static readonly Regex m_spriteTagRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) color=([0-9a-fA-F]{8})/>", Patterns);

    private List<InlineSpriteInfor> listSprite = new();
    private SpriteAsset? m_spriteAsset;
    private List<SpriteTagInfor> listTagInfor = new();
    private SpriteGraphic? m_spriteGraphic;
    private List<InlineSpriteInfor> listLineSprite = new();
    private const int AnimNum = 8;
    private List<int> m_AnimIndex = new();
    private Dictionary<int, SpriteTagInfor[]> m_AnimSpiteTag = new();
    private Dictionary<int, InlineSpriteInfor[]> m_AnimSpriteInfor = new();
    private string m_OutputText = "";
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
    private float fTime;
    private int iIndex;
    private readonly List<FontTagInfor> m_fontInfos = new();
    private static readonly StringBuilder s_FontTextBuilder = new();
    private readonly List<GradientInfo> m_GradientInfos = new();
    private static readonly StringBuilder s_GradientTextBuilder = new();
    private readonly List<HrefInfo> m_HrefInfos = new();
    private static readonly StringBuilder s_TextBuilder = new();
    private static readonly Regex s_HrefRegex = new(@"<a href=([^>\n\s]+) icon=(.+?) size=(\d*\.?\d+%?) offsetY=(-?\d*\.?\d+%?)>(.*?)(</a>)", Patterns);
    private HrefClickEvent m_OnHrefClick = new();

    // Linear-time matching: a chat line full of opening tags that never close cannot stall a frame.
    private const RegexOptions Patterns = RegexOptions.Singleline | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking;

    /// <summary>One entry per inline image of the last layout.</summary>
    public List<quadHeightInfo> QuadHeightList => mQuadHeightList;

    /// <summary>Raised with a link's target when the link is clicked.</summary>
    public HrefClickEvent onHrefClick
    {
        get => m_OnHrefClick;
        set => m_OnHrefClick = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The text as the engine's generator is given it, from the last parse.</summary>
    public string OutputText => m_OutputText;

    internal IReadOnlyList<FontTagInfor> FontInfos => m_fontInfos;
    internal IReadOnlyList<GradientInfo> GradientInfos => m_GradientInfos;
    internal IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;
    internal IReadOnlyList<SpriteTagInfor> TagInfos => listTagInfor;
    internal IReadOnlyList<InlineSpriteInfor> Sprites => listSprite;
    internal IReadOnlyList<InlineSpriteInfor> LineSprites => listLineSprite;
    internal SpriteGraphic? SpriteLayer => m_spriteGraphic;
    internal SpriteTagInfor[] AnimFrames(int image) => m_AnimSpiteTag[image];

    /// <summary>Marks the geometry dirty and parses the markup again at once.</summary>
    public void SetVerticesDirty()
    {
        MarkGeometryDirty();
        Parse();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        AlignByGeometry = true;
        SetVerticesDirty();
    }

    /// <summary>
    /// The sprite layer among the children, and its sheet. Looked up at every parse until found: a
    /// template enables the text before it makes the text's children.
    /// </summary>
    private void FindSpriteLayer()
    {
        m_spriteGraphic ??= SceneObject.GetComponentInChildren<SpriteGraphic>();
        if (m_spriteGraphic != null)
            m_spriteAsset = m_spriteGraphic.m_spriteAsset;
    }

    /// <summary>A font-size span: only the first one's size is applied, to the whole text.</summary>
    public sealed class FontTagInfor
    {
        public int startIndex;
        public int endIndex;
        public int size;
    }

    /// <summary>A gradient span: its glyphs' corners take <see cref="cr0"/> (upper-left) to <see cref="cr3"/> (lower-left).</summary>
    public sealed class GradientInfo
    {
        public int startIndex;
        public int endIndex;
        public Colour32 cr0;
        public Colour32 cr1;
        public Colour32 cr2;
        public Colour32 cr3;
    }

    /// <summary>A link: its visible text's vertices, target, underline image and, after a layout, its hit boxes (one per line).</summary>
    public sealed class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = "";
        public string icon = "";
        public float offsetY;

        /// <summary>Unit index of the link's first visible character in the output text.</summary>
        public int index;

        /// <summary>Height of the underline image.</summary>
        public int size;

        public readonly List<Rectangle> boxes = new();
    }

    /// <summary>Listeners of link clicks, each handed the link's target.</summary>
    public sealed class HrefClickEvent
    {
        public delegate void HrefClickListener(string href);

        private readonly ControlEvent<string> m_listeners = new();

        public int Count => m_listeners.Count;

        public void AddListener(HrefClickListener listener)
        {
            ArgumentNullException.ThrowIfNull(listener);
            m_listeners.Add(listener.Invoke);
        }

        public void RemoveAllListeners() => m_listeners.RemoveAll();

        public void Invoke(string href) => m_listeners.Raise(href);
    }
}
