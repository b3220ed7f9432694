using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Rendering;

/// <summary>One corner of a triangle: a position (in the space the builder was given), texture coordinates (0..1, v down) and a colour.</summary>
public readonly record struct Vertex(Vector2 Position, Vector2 Uv, Color Color);
