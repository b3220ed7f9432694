using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>Where a link's text lies: one rectangle per line it covers (layout space, y up).</summary>
public sealed class LinkRegion
{
    internal readonly List<Rect> _rects = [];

    internal LinkRegion(string id) => Id = id;

    public string Id { get; }

    public IReadOnlyList<Rect> Rects => _rects;

    public bool Contains(Vector2 point)
    {
        foreach (var rect in _rects)
        {
            if (rect.Contains(point))
                return true;
        }
        return false;
    }

    public override string ToString() => Id;
}
