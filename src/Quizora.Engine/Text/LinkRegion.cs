using System.Numerics;
using Quizora.Engine.Mathematics;

namespace Quizora.Engine.Text;

/// <summary>Where a link's text lies: one rectangle per line it covers (layout space, y up).</summary>
public sealed class LinkRegion
{
    internal readonly List<Rect> RectList = [];

    internal LinkRegion(string id) => Id = id;

    public string Id { get; }

    public IReadOnlyList<Rect> Rects => RectList;

    public bool Contains(Vector2 point)
    {
        foreach (var rect in RectList)
        {
            if (rect.Contains(point))
                return true;
        }
        return false;
    }

    public override string ToString() => Id;
}
