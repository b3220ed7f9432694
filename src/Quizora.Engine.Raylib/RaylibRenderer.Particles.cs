/*
 * Turns a particle system's live particles into one mesh of quads, sent in a single Emit call with
 * one texture for the whole system.
 */
using System.Numerics;
using Quizora.Engine.Mathematics;
using Quizora.Engine.Particles;
using Quizora.Engine.Rendering;

namespace Quizora.Engine.Raylib;

public sealed partial class RaylibRenderer
{
    /// <summary>Each live particle as a turned square of its size, from its sprite or as a soft-edged dot of plain colour.</summary>
    private void DrawParticles(ParticleSystem system, Matrix3x2 toScreen, float alpha)
    {
        var particles = system.Particles;
        if (particles.Length == 0)
            return;
        var sprite = system.Sprite;
        // Without a sprite all four corners share one white texel, so the particle's own colour
        // fills the square.
        var uvMin = _solidUv;
        var uvMax = _solidUv;
        var texture = _solidTexture;
        if (sprite is not null)
        {
            var r = sprite.Region;
            // Pixels become fractions of the texture: a region from x 64 to 96 in a texture 256
            // wide gives 0.25 to 0.375.
            uvMin = new Vector2(r.X / sprite.Texture.Width, r.Y / sprite.Texture.Height);
            uvMax = new Vector2(r.XMax / sprite.Texture.Width, r.YMax / sprite.Texture.Height);
            texture = _textures.IdOf(sprite.Texture);
        }

        _mesh.Clear();
        foreach (ref readonly var particle in particles)
        {
            var half = particle.Size / 2f;
            // Rotation comes first, so the square turns about its own centre before it moves into
            // place.
            var turn = Matrix3x2.CreateRotation(particle.Rotation * MathUtil.Deg2Rad) * Matrix3x2.CreateTranslation(particle.Position);
            var colour = particle.Color;
            // Bottom corners take the larger v, because y points up here while texture rows run
            // downwards.
            _mesh.AddQuad(
                new Vertex(Vector2.Transform(new Vector2(-half, -half), turn), new Vector2(uvMin.X, uvMax.Y), colour),
                new Vertex(Vector2.Transform(new Vector2(half, -half), turn), new Vector2(uvMax.X, uvMax.Y), colour),
                new Vertex(Vector2.Transform(new Vector2(half, half), turn), new Vector2(uvMax.X, uvMin.Y), colour),
                new Vertex(Vector2.Transform(new Vector2(-half, half), turn), new Vector2(uvMin.X, uvMin.Y), colour));
        }
        Emit(_mesh, toScreen, texture, new Color(1f, 1f, 1f, alpha));
    }
}
