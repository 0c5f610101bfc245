using System.Numerics;
using Raylib_cs;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Sound;
using Vexil.Engine.Hosting;
using Vexil.Engine.Input;
using Vexil.Engine.Rendering;
using VexilGame;

namespace Vexil.Desktop;

/// <summary>
/// The window: a resizable portrait window that keeps the 720 × 1440 design canvas letterboxed inside it.
/// The mouse is the finger and Escape is the back key.
/// </summary>
internal sealed class RaylibBackend : IHostBackend, IInputSource
{
    private const int DefaultWidth = 450;
    private const int DefaultHeight = 900;

    private RaylibRenderer? m_Renderer;
    private RaylibFonts? m_Fonts;
    private RaylibAudio? m_Audio;
    private bool m_AudioReady;
    private bool m_Closed;
    private Rectangle m_Viewport;
    private bool m_MouseHeld;
    private Vector2 m_MousePosition = new(float.NaN, float.NaN);
    // The picture of the last presented frame, read back once and kept until the next frame, so every
    // screenshot asked for after one frame gets that frame.
    private Image m_Capture;
    private bool m_HasCapture;

    /// <param name="msaa">Whether the window multisamples (4×); fixed for the window's life.</param>
    public RaylibBackend(bool msaa = true) => Msaa = msaa;

    /// <summary>Whether the window was asked for 4× multisampling.</summary>
    public bool Msaa { get; }

    public bool IsHeadless => false;

    /// <summary>The renderer, the fonts and the letterboxed viewport of the window (for the windowed benchmark).</summary>
    internal RaylibRenderer? Renderer => m_Renderer;

    internal RaylibFonts? Fonts => m_Fonts;

    internal Rectangle Viewport => m_Viewport;

    public bool CloseRequested => m_Closed;

    public bool AudioReady => m_AudioReady;

    public void Initialize(EngineCore core, HostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var (winW, winH) = WindowSize();
        Raylib.InitWindow(winW, winH, "Vexil");
        Raylib.SetWindowMinSize(180, 360);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);

        try
        {
            Raylib.InitAudioDevice();
            m_AudioReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            m_AudioReady = false;
        }
        if (!m_AudioReady) core.Logger.Write(LogLevel.Warning, "No sound device; the game runs silent.");
        m_Audio = new RaylibAudio(m_AudioReady);
        core.SetService<IAudioBackend>(m_Audio);

        m_Fonts = new RaylibFonts(options.FontFile, LoadCharset(core));
        core.FontMetrics = m_Fonts;
        m_Renderer = new RaylibRenderer(m_Fonts);
        core.SetService<RaylibBackend>(this);
        UpdateViewport(core);
        core.RequireService<InputSystem>().AddSource(this);
    }

    public float BeginFrame(EngineCore core)
    {
        if (Raylib.WindowShouldClose()) m_Closed = true;
        ReleaseCapture();
        m_Fonts?.Refresh();
        UpdateViewport(core);
        float dt = Raylib.GetFrameTime();
        return float.IsFinite(dt) ? Math.Clamp(dt, 0f, 0.1f) : 0f;
    }

    public void Present(EngineCore core)
    {
        ReleaseCapture();
        Draw(core, capture: false);
    }

    public bool SaveScreenshot(string path)
    {
        var core = EngineCore.Current;
        if (core == null || m_Renderer == null) return false;
        if (!m_HasCapture)
        {
            // The back buffer is gone once a frame is shown, so the frame's draw list is drawn again and read back.
            Draw(core, capture: true);
        }
        if (!m_HasCapture) return false;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return Raylib.ExportImage(m_Capture, path);
    }

    private void Draw(EngineCore core, bool capture)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        m_Renderer!.Render(core, m_Viewport);
        if (capture)
        {
            m_Capture = Raylib.LoadImageFromScreen();
            m_HasCapture = m_Capture.Width > 0;
        }
        Raylib.EndDrawing();
    }

    private void ReleaseCapture()
    {
        if (!m_HasCapture) return;
        Raylib.UnloadImage(m_Capture);
        m_HasCapture = false;
    }

    public void Poll(InputState input)
    {
        var m = Raylib.GetMousePosition();
        var local = new Vector2(m.X - m_Viewport.X, m_Viewport.Y + m_Viewport.Height - m.Y);
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Only a mouse that changed speaks: an idle mouse writing "released" every frame would cut a
        // scripted hold into a press and a release on every frame.
        if (held != m_MouseHeld || local != m_MousePosition || held)
        {
            m_MouseHeld = held;
            m_MousePosition = local;
            input.SetPointer(held, local);
        }
        input.SetKey(Key.Escape, Raylib.IsKeyDown(KeyboardKey.Escape));
        input.SetKey(Key.Enter, Raylib.IsKeyDown(KeyboardKey.Enter));
        input.SetKey(Key.Space, Raylib.IsKeyDown(KeyboardKey.Space));
        input.SetKey(Key.Up, Raylib.IsKeyDown(KeyboardKey.Up));
        input.SetKey(Key.Down, Raylib.IsKeyDown(KeyboardKey.Down));
        input.SetKey(Key.Left, Raylib.IsKeyDown(KeyboardKey.Left));
        input.SetKey(Key.Right, Raylib.IsKeyDown(KeyboardKey.Right));
        input.SetKey(Key.F1, Raylib.IsKeyDown(KeyboardKey.F1));
        input.SetKey(Key.F2, Raylib.IsKeyDown(KeyboardKey.F2));
        input.SetKey(Key.F12, Raylib.IsKeyDown(KeyboardKey.F12));
    }

    /// <summary>The characters of the shipped texts, written by the content build; empty (ASCII only) when it is missing.</summary>
    private static int[] LoadCharset(EngineCore core)
    {
        var path = Path.Combine(core.ContentDirectory, CharsetFormat.AssetName);
        try
        {
            return CharsetFormat.Read(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            core.Logger.Write(LogLevel.Warning, "No character set at {0} ({1}); characters beyond ASCII are added to the fonts as they appear.", path, e.Message);
            return Array.Empty<int>();
        }
    }

    /// <summary>The starting window size: VEXIL_WINDOW_SIZE=WxH (for screenshots at other sizes), else the default.</summary>
    private static (int W, int H) WindowSize()
    {
        var v = Environment.GetEnvironmentVariable("VEXIL_WINDOW_SIZE");
        if (!string.IsNullOrEmpty(v))
        {
            var parts = v.Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 180 && h >= 360 && w <= 8192 && h <= 8192)
                return (w, h);
            Log.Warning("VEXIL_WINDOW_SIZE '{0}' is not WIDTHxHEIGHT; using {1} x {2}.", v, DefaultWidth, DefaultHeight);
        }
        return (DefaultWidth, DefaultHeight);
    }

    private void UpdateViewport(EngineCore core)
    {
        int w = Math.Max(1, Raylib.GetScreenWidth());
        int h = Math.Max(1, Raylib.GetScreenHeight());
        // Fit a 1:2 portrait canvas inside the window, centred, with black bars.
        float vw, vh;
        if (w * 2 > h) { vh = h; vw = h / 2f; }
        else { vw = w; vh = w * 2f; }
        m_Viewport = new Rectangle(MathF.Floor((w - vw) / 2f), MathF.Floor((h - vh) / 2f), MathF.Floor(vw), MathF.Floor(vh));
        core.Screen.SetSize(Math.Max(1, (int)m_Viewport.Width), Math.Max(1, (int)m_Viewport.Height));
    }

    public void Dispose()
    {
        ReleaseCapture();
        m_Renderer?.Dispose();
        m_Fonts?.Dispose();
        m_Audio?.Dispose();
        if (m_AudioReady) Raylib.CloseAudioDevice();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
