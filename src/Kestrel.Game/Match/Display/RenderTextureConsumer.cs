using Kestrel.Engine.UI;

namespace Kestrel.Matches.Display;

/// <summary>
/// Shows an offscreen camera's picture in a raw image of a menu, at the image's size in pixels. There is one such
/// picture at a time: building one destroys the previous one, whose image then shows nothing.
/// </summary>
public class RenderTextureConsumer : Behaviour
{
    public const int DepthBits = 16;

    private static RenderTexture? s_CurrentRt;
    private static RenderTextureConsumer? s_Owner;
    private static EngineRunGuard _run;

    public Camera? m_OffscreenCam;
    public RawImage? m_Image;
    public RectTransform? m_Rect;
    public Canvas? m_Canvas;

    private Rect _builtFor;

    /// <summary>The picture of the consumer that built last; none when it was let go.</summary>
    public static RenderTexture? CurrentTexture
    {
        get
        {
            Refresh();
            return s_CurrentRt;
        }
    }

    public Camera? OffscreenCam
    {
        get => m_OffscreenCam;
        set
        {
            m_OffscreenCam = value;
            UpdateSize();
        }
    }

    protected override void OnEnable() => UpdateSize();

    protected override void Update()
    {
        if (m_Rect != null && m_Rect.CanvasRect.Size != _builtFor.Size)
            UpdateSize();
    }

    public void UpdateSize()
    {
        Refresh();
        m_Image ??= GetComponent<RawImage>();
        m_Rect ??= GetComponent<RectTransform>();
        m_Canvas ??= GetComponentInParent<Canvas>();
        if (m_Rect != null)
            _builtFor = m_Rect.CanvasRect;

        if (s_CurrentRt != null)
        {
            if (m_OffscreenCam != null && m_OffscreenCam.targetTexture == s_CurrentRt)
                m_OffscreenCam.targetTexture = null;
            DestroyShared();
        }

        if (m_OffscreenCam == null || m_Image == null)
            return;
        float scale = m_Canvas?.ScaleFactor ?? 1f;
        Rect r = m_Rect?.CanvasRect ?? new Rect(0, 0, 1, 1);
        int width = Math.Max(1, (int)(r.Width * scale));
        int height = Math.Max(1, (int)(r.Height * scale));
        var texture = new RenderTexture(width, height, DepthBits, RenderTextureFormat.ARGB32);
        if (QualitySettings.antiAliasing > 0)
            texture.antiAliasing = QualitySettings.antiAliasing;
        s_CurrentRt = texture;
        s_Owner = this;
        m_OffscreenCam.Enabled = true;
        m_OffscreenCam.targetTexture = texture;
        m_Image.Texture = texture;
    }

    protected override void OnDisable()
    {
        // Only this consumer's own picture: letting go of an older one must not blank the picture that replaced it.
        Refresh();
        if (s_Owner == this)
            DestroyShared();
        if (m_OffscreenCam != null)
            m_OffscreenCam.Enabled = false;
    }

    private static void DestroyShared()
    {
        RenderTexture? texture = s_CurrentRt;
        if (texture == null)
            return;
        RenderTextureConsumer? owner = s_Owner;
        if (owner != null)
        {
            if (owner.m_Image != null && owner.m_Image.Texture == texture)
                owner.m_Image.Texture = null;
            if (owner.m_OffscreenCam != null && owner.m_OffscreenCam.targetTexture == texture)
                owner.m_OffscreenCam.targetTexture = null;
        }
        texture.Release();
        RenderTexture.Destroy(texture);
        s_CurrentRt = null;
        s_Owner = null;
    }

    private static void Refresh()
    {
        if (!_run.IsNewRun())
            return;
        s_CurrentRt = null;
        s_Owner = null;
    }
}
