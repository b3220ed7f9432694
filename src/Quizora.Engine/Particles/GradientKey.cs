using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Particles;

/// <summary>A colour at a point 0..1 of a <see cref="ColorGradient"/>.</summary>
public readonly record struct GradientKey(float Time, Color Color);
