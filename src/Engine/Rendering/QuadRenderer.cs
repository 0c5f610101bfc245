using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Rendering;

/// <summary>
/// Draws a texture on a flat quad of <see cref="Size"/> on its object's local xy plane, with a main texture
/// offset and scale like a material's (the texture repeats). Without a texture it draws nothing.
/// </summary>
public sealed class QuadRenderer : Component, IDrawable
{
    /// <summary>Texture id from the <see cref="TextureStore"/>; 0 for none.</summary>
    public int Texture { get; set; }

    /// <summary>Texture looked up by name in the engine's store when <see cref="Texture"/> is 0.</summary>
    public string TextureName { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>The texture drawn: <see cref="Texture"/>, else the named one, else 0.</summary>
    public int ResolvedTexture
    {
        get
        {
            if (Texture != 0) return Texture;
            if (TextureName.Length == 0) return 0;
            var found = EngineCore.Current?.Textures.Find(TextureName);
            if (found != null) Texture = found.Id;
            return Texture;
        }
    }

    public void Draw(DrawList list)
    {
        int texture = ResolvedTexture;
        if (texture == 0) return;
        var world = Matrix4x4.CreateScale(Size.X, Size.Y, 1f) * Transform.LocalToWorldMatrix;
        list.AddQuad(world, Color, texture, MainTextureOffset, MainTextureScale);
    }

    protected override void OnEnable() => RenderRegistry.For(GameObject.World).Add(this);

    protected override void OnDisable() => RenderRegistry.For(GameObject.World).Remove(this);
}
