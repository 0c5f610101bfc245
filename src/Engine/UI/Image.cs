/*
 * Builds the mesh and picks the texture for widgets that show a sprite or a flat colour. Each
 * setter of the image marks the mesh dirty, and the base class later calls OnPopulateMesh, which
 * takes the current rectangle and sends it to a plain quad, to Sliced or to Fill; Fill passes the
 * radial methods on to RadialParameters and Radial. Geometry is in local space with y up, and
 * texture positions travel as 0..1 fractions of the sprite until Uv converts them. A grey material
 * acts in two places that must agree: the vertex colour through DrawColor and the texture through
 * MainTexture.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

/// <summary>
/// Simple is the zero value and so the default of a new image. Sliced falls back to a plain quad
/// when there is no sprite or no border; Filled works without a sprite too.
/// </summary>
public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>How a widget is shaded. The only effect is "GreyShader": desaturated and darkened (disabled look).</summary>
public sealed class UIMaterial
{
    public const string GreyShaderName = "GreyShader";

    public UIMaterial(string name)
    {
        Name = name ?? string.Empty;
    }

    public string Name { get; }

    public float Brightness { get; set; } = 0.7f;

    public float Saturation { get; set; } = 0.7f;

    /// <summary>
    /// The match is exact and case-sensitive, and Name cannot change after construction, so a
    /// material is grey for its whole life or not at all.
    /// </summary>
    public bool IsGrey => Name == GreyShaderName;

    public static UIMaterial Grey(float brightness = 0.7f, float saturation = 0.7f) => new(GreyShaderName) { Brightness = brightness, Saturation = saturation };
}

/// <summary>
/// Draws a sprite (or a plain colour without one): simple, nine-sliced by the sprite's border, or filled.
/// Fill origins: horizontal 0 left / 1 right; vertical 0 bottom / 1 top; radial 90 from a corner
/// (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right); radial 180 from an edge centre (0 bottom, 1 left,
/// 2 top, 3 right); radial 360 from the centre starting at (0 bottom, 1 right, 2 top, 3 left).
/// </summary>
public class Image : Graphic
{
    private Sprite? m_Sprite;
    private ImageType m_Type;
    private FillMethod m_FillMethod = FillMethod.Radial360;
    private int m_FillOrigin;
    private bool m_FillClockwise = true;
    private float m_FillAmount = 1f;
    private bool m_PreserveAspect;
    private bool m_FillCenter = true;
    private UIMaterial? m_Material;
    /// <summary>
    /// Meaningful only while m_GreySource equals the sprite's current texture.
    /// </summary>
    private int m_GreyTexture;
    /// <summary>
    /// The texture m_GreyTexture was fetched for. The Material setter writes -1 to force a new
    /// fetch; the initial 0 does the same, because MainTexture returns before the comparison when
    /// the texture is 0.
    /// </summary>
    private int m_GreySource;

    public Sprite? Sprite
    {
        get => m_Sprite;
        set { if (m_Sprite == value) return; m_Sprite = value; SetVerticesDirty(); }
    }

    public ImageType Type
    {
        get => m_Type;
        set { if (m_Type == value) return; m_Type = value; SetVerticesDirty(); }
    }

    public FillMethod FillMethod
    {
        get => m_FillMethod;
        set { if (m_FillMethod == value) return; m_FillMethod = value; SetVerticesDirty(); }
    }

    public int FillOrigin
    {
        get => m_FillOrigin;
        set { if (m_FillOrigin == value) return; m_FillOrigin = value; SetVerticesDirty(); }
    }

    public bool FillClockwise
    {
        get => m_FillClockwise;
        set { if (m_FillClockwise == value) return; m_FillClockwise = value; SetVerticesDirty(); }
    }

    /// <summary>0..1 of the fill shown (Filled images).</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set
        {
            // NaN becomes 0 here because it compares unequal even to itself, so the equality check
            // below would never stop a rebuild.
            float v = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
            if (m_FillAmount == v) return;
            m_FillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool PreserveAspect
    {
        get => m_PreserveAspect;
        set { if (m_PreserveAspect == value) return; m_PreserveAspect = value; SetVerticesDirty(); }
    }

    public bool FillCenter
    {
        get => m_FillCenter;
        set { if (m_FillCenter == value) return; m_FillCenter = value; SetVerticesDirty(); }
    }

    /// <summary>The shading; a material named "GreyShader" draws the image desaturated.</summary>
    public UIMaterial? Material
    {
        get => m_Material;
        // The grey texture depends on the material's brightness and saturation, so its cache key
        // is reset. The mesh is dirtied as well, because DrawColor is stored in the vertices.
        set { if (m_Material == value) return; m_Material = value; m_GreySource = -1; SetVerticesDirty(); }
    }

    public bool IsGrey => m_Material?.IsGrey == true;

    protected override int MainTexture
    {
        get
        {
            int tex = m_Sprite?.Texture ?? 0;
            if (tex == 0 || !IsGrey) return tex;
            // This getter runs at each draw of a non-empty mesh, so the lookup is repeated only
            // after the source texture or the material changed.
            if (m_GreySource != tex)
            {
                var core = EngineCore.Current;
                m_GreyTexture = core != null ? GreyTextures.Get(core, tex, m_Material!.Brightness, m_Material.Saturation) : tex;
                m_GreySource = tex;
            }
            return m_GreyTexture;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (m_Sprite == null) return;
        var rt = RectTransform;
        // With both anchors on one point the parent's size adds nothing to the rectangle, so
        // SizeDelta alone becomes its size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = m_Sprite.UnitSize;
    }

    /// <summary>
    /// The grey texture covers only the sprite's pixels; the widget's own colour is desaturated
    /// here with the same settings, so a red tint turns grey too.
    /// </summary>
    private Color DrawColor => IsGrey ? GreyTextures.Desaturate(Color, m_Material!.Brightness, m_Material.Saturation) : Color;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        var color = DrawColor;
        // A sliced sprite with a zero border has nothing to slice and is drawn as one quad, with
        // PreserveAspect applied. With a border, Sliced stretches over the full rectangle and
        // PreserveAspect has no effect.
        if (m_Sprite == null || m_Type == ImageType.Simple || (m_Type == ImageType.Sliced && m_Sprite.Border == Vector4.Zero))
        {
            if (m_PreserveAspect && m_Sprite != null) r = FitAspect(r, m_Sprite.Rect.Size);
            // Reached only without a sprite: a flat colour still has to honour FillAmount.
            if (m_Type == ImageType.Filled) { Fill(vh, r, color); return; }
            vh.AddQuad(r.Min, r.Max, Uv(0, 0), Uv(1, 1), color);
            return;
        }
        if (m_Type == ImageType.Sliced) { Sliced(vh, r, color); return; }
        if (m_PreserveAspect) r = FitAspect(r, m_Sprite.Rect.Size);
        Fill(vh, r, color);
    }

    /// <summary>
    /// Returns the largest centred rectangle with the sprite's proportions. A 50x50 sprite in a
    /// 200x100 rectangle has aspect 1 against 2, so the width becomes 100 and X moves right by 50.
    /// An empty size or rectangle is returned as it came, which avoids dividing by zero.
    /// </summary>
    private static RectF FitAspect(RectF r, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = size.X / size.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>Texture coordinates of a point given as 0..1 of the sprite (from its bottom-left).</summary>
    private Vector2 Uv(float fx, float fy)
    {
        // Without a sprite the fractions are used directly, with y flipped so that the bottom of
        // the rectangle maps to v = 1.
        if (m_Sprite == null) return new Vector2(fx, 1f - fy);
        return m_Sprite.Uv(fx * m_Sprite.Rect.Width, fy * m_Sprite.Rect.Height);
    }

    /// <summary>
    /// Cuts the rectangle into a 3x3 grid: corners keep their size, edges stretch along one axis
    /// and the centre along both.
    /// </summary>
    private void Sliced(VertexHelper vh, RectF r, Color color)
    {
        var s = m_Sprite!;
        var b = s.Border; // left, bottom, right, top, in texture pixels
        float w = s.Rect.Width, h = s.Rect.Height;
        // Turns border pixels into local units; a scale of zero or less counts as 1.
        float ppu = s.PixelsPerUnit > 0f ? s.PixelsPerUnit : 1f;
        float l = b.X / ppu, rt = b.Z / ppu, bt = b.Y / ppu, tp = b.W / ppu;
        // Shrinks opposite borders together when they do not fit. Borders of 30 and 30 in a width
        // of 40 give 40/60, so each takes 20 and the middle column is left empty.
        float kx = l + rt > r.Width && l + rt > 0 ? r.Width / (l + rt) : 1f;
        float ky = bt + tp > r.Height && bt + tp > 0 ? r.Height / (bt + tp) : 1f;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l * kx, r.XMax - rt * kx, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bt * ky, r.YMax - tp * ky, r.YMax };
        // These fractions use the unscaled border, so a shrunk corner shows its whole texture
        // squeezed instead of a cropped part.
        Span<float> us = stackalloc float[] { 0f, b.X / w, 1f - b.Z / w, 1f };
        Span<float> vs = stackalloc float[] { 0f, b.Y / h, 1f - b.W / h, 1f };
        for (int yi = 0; yi < 3; yi++)
        for (int xi = 0; xi < 3; xi++)
        {
            if (xi == 1 && yi == 1 && !m_FillCenter) continue;
            // Skips columns and rows without extent, such as a border of 0 or a middle squeezed
            // away.
            if (xs[xi + 1] - xs[xi] <= 0f || ys[yi + 1] - ys[yi] <= 0f) continue;
            vh.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]), Uv(us[xi], vs[yi]), Uv(us[xi + 1], vs[yi + 1]), color);
        }
    }

    private void Fill(VertexHelper vh, RectF r, Color color)
    {
        float f = m_FillAmount;
        if (f <= 0f) return;
        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float x0 = 0f, x1 = f;
                // The same range cuts both the rectangle and the texture, so the image is revealed
                // and not squashed. An amount of 0.25 from the right gives 0.75..1; an origin
                // other than 1 counts as left.
                if (m_FillOrigin == 1) { x0 = 1f - f; x1 = 1f; }
                vh.AddQuad(new Vector2(r.X + r.Width * x0, r.YMin), new Vector2(r.X + r.Width * x1, r.YMax), Uv(x0, 0), Uv(x1, 1), color);
                return;
            }
            case FillMethod.Vertical:
            {
                float y0 = 0f, y1 = f;
                if (m_FillOrigin == 1) { y0 = 1f - f; y1 = 1f; }
                vh.AddQuad(new Vector2(r.XMin, r.Y + r.Height * y0), new Vector2(r.XMax, r.Y + r.Height * y1), Uv(0, y0), Uv(1, y1), color);
                return;
            }
        }
        RadialParameters(r, out var centre, out float start, out float sweep);
        // Angles grow counter-clockwise with y up, so a clockwise sweep runs negative.
        float dir = m_FillClockwise ? -1f : 1f;
        Radial(vh, r, centre, start, dir, sweep * f, color);
    }

    private void RadialParameters(RectF r, out Vector2 centre, out float start, out float sweep)
    {
        const float P = MathF.PI;
        // Wraps any origin into 0..3, so 4 acts as 0 and -1 as 3.
        int o = m_FillOrigin & 3;
        float cwOffset = m_FillClockwise ? 1f : -1f;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
            {
                centre = o switch { 0 => r.Min, 1 => new Vector2(r.XMin, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.YMin) };
                // The direction from the corner through the middle of its quadrant; start lies 45
                // degrees to one side of it. For origin 0 a clockwise fill runs from 90 degrees
                // down to 0, a counter-clockwise one from 0 up to 90.
                float n = o switch { 0 => P / 4f, 1 => -P / 4f, 2 => -3f * P / 4f, _ => 3f * P / 4f };
                start = n + cwOffset * P / 4f;
                sweep = P / 2f;
                return;
            }
            case FillMethod.Radial180:
            {
                centre = o switch
                {
                    0 => new Vector2(r.Center.X, r.YMin),
                    1 => new Vector2(r.XMin, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax),
                    _ => new Vector2(r.XMax, r.Center.Y),
                };
                float n = o switch { 0 => P / 2f, 1 => 0f, 2 => -P / 2f, _ => P };
                start = n + cwOffset * P / 2f;
                sweep = P;
                return;
            }
            default:
                centre = r.Center;
                // A full turn has no side to begin from, so both directions start on the same ray.
                start = o switch { 0 => -P / 2f, 1 => 0f, 2 => P / 2f, _ => P };
                sweep = 2f * P;
                return;
        }
    }

    /// <summary>A fan from the centre over the swept part of the rectangle, exact at the corners it passes.</summary>
    private void Radial(VertexHelper vh, RectF r, Vector2 centre, float start, float dir, float sweep, Color color)
    {
        Span<float> cornerT = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[] { r.Min, new Vector2(r.XMin, r.YMax), r.Max, new Vector2(r.XMax, r.YMin) };
        int count = 0;
        Span<Vector2> picked = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            // Skips the corner that is itself the centre, as in Radial90, since it has no angle.
            if (d.LengthSquared() < 1e-8f) continue;
            // The corner's angular distance from the start, measured along the sweep and wrapped
            // into one turn. On a square with origin 0, clockwise at half fill, bottom-left gives
            // 45 degrees and top-left 135; the right corners give 225 and 315, beyond the 180
            // swept.
            float t = dir * (MathF.Atan2(d.Y, d.X) - start);
            t %= 2f * MathF.PI;
            if (t < 0f) t += 2f * MathF.PI;
            // Corners on the first or last ray are left out because RayHit adds those points
            // itself; keeping them would make triangles without area.
            if (t <= 1e-5f || t >= sweep - 1e-5f) continue;
            // Insert sorted by sweep parameter.
            int k = count++;
            while (k > 0 && cornerT[k - 1] > t)
            {
                cornerT[k] = cornerT[k - 1];
                picked[k] = picked[k - 1];
                k--;
            }
            cornerT[k] = t;
            picked[k] = corners[i];
        }
        int c = vh.AddVert(centre, color, UvAt(r, centre));
        var first = RayHit(r, centre, start);
        int prev = vh.AddVert(first, color, UvAt(r, first));
        for (int i = 0; i < count; i++)
        {
            int next = vh.AddVert(picked[i], color, UvAt(r, picked[i]));
            vh.AddTriangle(c, prev, next);
            prev = next;
        }
        var last = RayHit(r, centre, start + dir * sweep);
        int end = vh.AddVert(last, color, UvAt(r, last));
        vh.AddTriangle(c, prev, end);
    }

    /// <summary>
    /// Finds where a ray from a point inside or on the rectangle leaves it, by taking the nearer of
    /// the vertical and horizontal edges it heads for.
    /// </summary>
    private static Vector2 RayHit(RectF r, Vector2 p, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        // The threshold matters when the point lies on an edge: the cosine of a float 90 degrees
        // is a tiny non-zero number, and without it the distance to that edge would be 0 and the
        // ray would collapse.
        if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - p.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, (r.XMin - p.X) / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - p.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, (r.YMin - p.Y) / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        var hit = p + d * t;
        return new Vector2(Mathf.Clamp(hit.X, r.XMin, r.XMax), Mathf.Clamp(hit.Y, r.YMin, r.YMax));
    }

    private Vector2 UvAt(RectF r, Vector2 p) =>
        Uv(r.Width > 0 ? (p.X - r.X) / r.Width : 0f, r.Height > 0 ? (p.Y - r.Y) / r.Height : 0f);
}
