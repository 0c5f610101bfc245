using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>How the screen is held; the desktop window reads portrait when it is at least as tall as it is wide.</summary>
public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>
/// The splash scene's script: sizes the publisher logo to the screen (a third of the width in portrait, a fifth
/// in landscape, at the logo's aspect), darkens the splash when <see cref="isDark"/>, follows orientation
/// changes, and after <see cref="Delay"/> seconds loads the main scene.
/// </summary>
public sealed class LogoZoom : Component
{
    public const string LogoName = "LumettoLogo";
    public const string BackgroundName = "LumettoBg";
    public const string NextScene = "MainScene";
    public const float Delay = 3f;
    public const float LogoAspect = 1.4238f;
    public static readonly Color DarkBackground = new(0.0706f, 0.0706f, 0.0706f, 1f);

    public bool isDark;
    public GameObject? logo;
    public Sprite? darkSp;
    public ScreenOrientation orientation;
    public int width;

    private float m_Elapsed;
    private bool m_Loaded;

    /// <summary>Loads a scene by name; the host's start-up sets it.</summary>
    public Action<string>? LoadScene { get; set; }

    /// <summary>The orientation of a screen of this size.</summary>
    public static ScreenOrientation OrientationOf(int screenWidth, int screenHeight) =>
        screenHeight >= screenWidth ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>The logo's size for a width and an orientation (integer division, as the layout's pixel sizes).</summary>
    public static System.Numerics.Vector2 LogoSize(int width, ScreenOrientation orientation)
    {
        if (orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown)
        {
            int w = width / 3;
            return new System.Numerics.Vector2(w, w / LogoAspect);
        }
        int n = width / 5;
        return new System.Numerics.Vector2(n * LogoAspect, n);
    }

    private static ScreenOrientation CurrentOrientation()
    {
        var screen = EngineCore.RequireCurrent().Screen;
        return OrientationOf(screen.Width, screen.Height);
    }

    protected override void Start()
    {
        var screen = EngineCore.RequireCurrent().Screen;
        orientation = CurrentOrientation();
        logo = GameObject.World.Find(LogoName);
        if (isDark)
        {
            var image = logo?.GetComponent<Image>();
            if (image != null) image.Sprite = darkSp;
            var bg = GameObject.World.Find(BackgroundName)?.GetComponent<Graphic>();
            if (bg != null) bg.Color = DarkBackground;
        }
        width = screen.Width;
        if (orientation == ScreenOrientation.LandscapeLeft) width = screen.Height;
        SizeLogo();
        m_Elapsed = 0f;
    }

    protected override void Update()
    {
        var now = CurrentOrientation();
        if (now != orientation)
        {
            orientation = now;
            SizeLogo();
        }
        if (m_Loaded) return;
        m_Elapsed += Time.DeltaTime;
        if (m_Elapsed < Delay) return;
        m_Loaded = true;
        LoadScene?.Invoke(NextScene);
    }

    private void SizeLogo()
    {
        var rect = logo?.GetComponent<RectTransform>();
        if (rect != null) rect.SizeDelta = LogoSize(width, orientation);
    }
}
