using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;

namespace Quizora.Engine.UI;

/// <summary>
/// Runs the layout groups of a host once a frame, before drawing: all widths, then all heights. On each axis the
/// groups first work out their sizes from the deepest up (a group's size depends on its children's), then place
/// their children from the top down (a child group lays out inside the rectangle its parent gave it). Scroll
/// lists clamp their content afterwards, against the final sizes.
/// </summary>
public sealed class LayoutSystem : IDisposable
{
    private static readonly Comparison<LayoutGroup> DeepestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private readonly GameHost _host;
    private readonly List<LayoutGroup> _groups = [];
    private readonly List<ScrollList> _scrollLists = [];
    private bool _disposed;

    private LayoutSystem(GameHost host)
    {
        _host = host;
        host.BeforeRender += Rebuild;
    }

    /// <summary>The layout system of <paramref name="host"/>, made and attached on first use.</summary>
    public static LayoutSystem Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.Get<LayoutSystem>() ?? Attach(host);
    }

    /// <summary>Enabled layout groups.</summary>
    public int GroupCount => _groups.Count;

    /// <summary>Lays everything out now, for code that needs positions before the frame's own pass.</summary>
    public void Rebuild()
    {
        if (_groups.Count > 0)
        {
            for (var i = 0; i < _groups.Count; i++)
                _groups[i].Depth = Depth(_groups[i].Transform);
            // Depths change with reparenting, which nothing reports; sorting a short list each frame is cheap.
            _groups.Sort(DeepestFirst);
            for (var axis = 0; axis < 2; axis++)
            {
                for (var i = 0; i < _groups.Count; i++)
                    _groups[i].CalculateLayout(axis);
                for (var i = _groups.Count - 1; i >= 0; i--)
                    _groups[i].SetLayout(axis);
            }
        }
        for (var i = 0; i < _scrollLists.Count; i++)
            _scrollLists[i].AfterLayout();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _host.BeforeRender -= Rebuild;
    }

    internal void Register(LayoutGroup group)
    {
        if (!_groups.Contains(group))
            _groups.Add(group);
    }

    internal void Unregister(LayoutGroup group) => _groups.Remove(group);

    internal void Register(ScrollList list)
    {
        if (!_scrollLists.Contains(list))
            _scrollLists.Add(list);
    }

    internal void Unregister(ScrollList list) => _scrollLists.Remove(list);

    // Kept apart from Of so that the common path allocates no closure.
    private static LayoutSystem Attach(GameHost host) => host.Services.GetOrAdd(() => new LayoutSystem(host));

    private static int Depth(Transform transform)
    {
        var depth = 0;
        for (var t = transform.Parent; t is not null; t = t.Parent)
            depth++;
        return depth;
    }
}
