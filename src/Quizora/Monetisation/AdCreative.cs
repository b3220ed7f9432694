using Quizora.Engine.Graphics;
using Quizora.Engine.Mathematics;

namespace Quizora.Monetisation;

/// <summary>One of the game's own ads: a tip or a promotion of one of its features, drawn in its style.</summary>
public sealed record AdCreative(string Id, string Headline, string Body, string CallToAction, Sprite? Art, Color Accent);
