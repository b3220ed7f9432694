using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Graphics;

/// <summary>A region of a texture to draw, with optional nine-slice borders (in texture pixels).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, Vector4 border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, measured from the texture's top-left corner (x right, y down).</summary>
    public Rect Region { get; }

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public Vector2 Size => Region.Size;

    public override string ToString() => Name;
}
