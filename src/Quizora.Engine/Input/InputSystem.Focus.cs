using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Engine.Input;

/// <summary>
/// Keyboard use of the widgets. Tab and Shift+Tab move the focus through the widgets a click could reach now
/// (<see cref="IsReachable"/>: shown, interactable, nothing over their centre), in reading order, wrapping
/// round; Enter or Space presses the focused widget; other keys go to the registered <see cref="IKeyShortcut"/>s.
/// A focused text field takes every key but Tab and Escape, so typing never sets off a shortcut. The ring
/// around the focused widget shows from the first Tab until the next pointer press.
/// </summary>
public sealed partial class InputSystem
{
    private readonly List<IKeyShortcut> _shortcuts = [];
    private readonly List<Selectable> _order = [];
    private readonly List<(Selectable Widget, Vector2 Centre, float Height)> _candidates = [];
    private bool _focusVisible;
    private int _ringFrame = -1;
    private Selectable? _ringTarget;

    /// <summary>The ring's colours and sizes.</summary>
    public FocusRingStyle FocusRing { get; set; } = FocusRingStyle.Default;

    /// <summary>True from a Tab until the next pointer press: the player is using the keyboard.</summary>
    public bool FocusVisible => _focusVisible;

    /// <summary>The widget to draw the focus ring around this frame: the focused one while keys are in use and a click could reach it.</summary>
    public Selectable? FocusRingTarget
    {
        get
        {
            // Asked by the renderer once a frame; the raycast is done once.
            var frame = _host.Time.FrameCount;
            if (_ringFrame != frame)
            {
                _ringFrame = frame;
                _ringTarget = _focusVisible && Focused is Selectable focused && IsReachable(focused) ? focused : null;
            }
            return _ringTarget;
        }
    }

    /// <summary>Adds a shortcut asked for every key nothing else took; a component adds itself when enabled.</summary>
    public void AddShortcut(IKeyShortcut shortcut)
    {
        ArgumentNullException.ThrowIfNull(shortcut);
        if (!_shortcuts.Contains(shortcut))
            _shortcuts.Add(shortcut);
    }

    public void RemoveShortcut(IKeyShortcut shortcut) => _shortcuts.Remove(shortcut);

    /// <summary>
    /// True when a click at the widget's centre would land on it: it is interactable, inside the window, not faded
    /// out, and the top-most thing there is the widget or something of its own. A widget under a popup's scrim,
    /// slid off screen or locked is not.
    /// </summary>
    public bool IsReachable(Selectable widget) => ScreenCentre(widget, out _) is { } centre && HitsWidget(widget, centre);

    /// <summary>
    /// The widgets Tab moves through now, in reading order: top to bottom, and left to right along a row. The list is
    /// reused by the next call.
    /// </summary>
    public IReadOnlyList<Selectable> FocusOrder()
    {
        _candidates.Clear();
        var canvases = _host.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].IsActiveAndEnabled)
                Collect(canvases[i].Transform, canvases[i].Transform);
        }
        _candidates.Sort(static (a, b) => a.Centre.Y.CompareTo(b.Centre.Y));
        _order.Clear();
        // Rows: widgets whose centres lie within half a height of the row's first one read left to right.
        var start = 0;
        while (start < _candidates.Count)
        {
            var first = _candidates[start];
            var end = start + 1;
            while (end < _candidates.Count && _candidates[end].Centre.Y - first.Centre.Y <= MathF.Min(first.Height, _candidates[end].Height) / 2f)
                end++;
            _candidates.Sort(start, end - start, ByX);
            for (var i = start; i < end; i++)
                _order.Add(_candidates[i].Widget);
            start = end;
        }
        _candidates.Clear();
        return _order;
    }

    /// <summary>Moves the focus one widget on (or back, with <paramref name="backwards"/>), wrapping round, and shows the ring.</summary>
    public void MoveFocus(bool backwards = false)
    {
        _focusVisible = true;
        _ringFrame = -1;
        var order = FocusOrder();
        if (order.Count == 0)
            return;
        var index = Focused is Selectable current ? IndexOf(order, current) : -1;
        var next = index < 0
            ? (backwards ? order[^1] : order[0])
            : order[(index + (backwards ? order.Count - 1 : 1)) % order.Count];
        SetFocus(next);
    }

    private static readonly Comparer<(Selectable Widget, Vector2 Centre, float Height)> ByX =
        Comparer<(Selectable Widget, Vector2 Centre, float Height)>.Create(static (a, b) => a.Centre.X.CompareTo(b.Centre.X));

    private static int IndexOf(IReadOnlyList<Selectable> order, Selectable widget)
    {
        for (var i = 0; i < order.Count; i++)
        {
            if (ReferenceEquals(order[i], widget))
                return i;
        }
        return -1;
    }

    private void Collect(Transform node, Transform canvasRoot)
    {
        var gameObject = node.GameObject;
        if (!gameObject.ActiveInHierarchy)
            return;
        var components = gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { IsActiveAndEnabled: true } when node != canvasRoot:
                    return;
                case Selectable { IsInteractable: true } widget when ScreenCentre(widget, out var height) is { } centre && HitsWidget(widget, centre):
                    _candidates.Add((widget, centre, height));
                    break;
            }
        }
        for (var i = 0; i < node.ChildCount; i++)
            Collect(node.GetChild(i), canvasRoot);
    }

    /// <summary>The widget's centre in screen pixels when it is interactable, shown and inside the window; else null.</summary>
    private Vector2? ScreenCentre(Selectable widget, out float height)
    {
        height = 0f;
        if (!widget.IsInteractable || widget.Transform is not RectTransform rect || VisibleAlpha(rect) < 0.05f)
            return null;
        var canvas = CanvasOf(rect);
        if (canvas is not { IsActiveAndEnabled: true })
            return null;
        var local = rect.Rect;
        var world = rect.TransformPoint(local.Center);
        var screen = canvas.CanvasToScreen(canvas.Transform.InverseTransformPoint(world));
        var size = _host.ScreenSize;
        if (screen.X < 0 || screen.Y < 0 || screen.X > size.X || screen.Y > size.Y)
            return null;
        var top = canvas.CanvasToScreen(canvas.Transform.InverseTransformPoint(rect.TransformPoint(new Vector2(local.Center.X, local.YMax))));
        height = MathF.Abs(screen.Y - top.Y) * 2f;
        return screen;
    }

    private bool HitsWidget(Selectable widget, Vector2 screen)
    {
        for (var t = Raycast(screen, out _)?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable { IsActiveAndEnabled: true } nearest)
                    return ReferenceEquals(nearest, widget);
            }
        }
        return false;
    }

    private static Canvas? CanvasOf(Transform node)
    {
        for (var t = node; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
                return canvas;
        }
        return null;
    }

    private static float VisibleAlpha(Transform node)
    {
        var alpha = 1f;
        for (var t = node; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
                    alpha *= group.Alpha;
            }
        }
        return alpha;
    }

    /// <summary>Presses the focused widget with Enter or Space, when a click could reach it and it can be pressed.</summary>
    private bool SubmitFocused()
    {
        if (Focused is not Selectable focused || focused is not ISubmitHandler submit || !IsReachable(focused))
            return false;
        Submit(submit, focused);
        return true;
    }

    /// <summary>The top-most reachable target any shortcut gives for <paramref name="key"/>, pressed; false when there is none.</summary>
    private bool RunShortcut(Key key)
    {
        Selectable? best = null;
        for (var i = 0; i < _shortcuts.Count; i++)
        {
            Selectable? target;
            try
            {
                target = _shortcuts[i].TargetFor(key);
            }
            catch (Exception e)
            {
                _host.ReportError($"Key shortcut {_shortcuts[i]}", e);
                continue;
            }
            if (target is null || ReferenceEquals(target, best) || !IsReachable(target))
                continue;
            if (best is null || DrawsOver(target.Transform, best.Transform))
                best = target;
        }
        if (best is not ISubmitHandler submit)
            return false;
        Submit(submit, best);
        return true;
    }

    private void Submit(ISubmitHandler submit, Selectable widget)
    {
        try
        {
            submit.OnSubmit();
        }
        catch (Exception e)
        {
            _host.ReportError($"OnSubmit of {widget}", e);
        }
    }

    /// <summary>True when <paramref name="a"/> is drawn after <paramref name="b"/>: a higher canvas, or later in the same tree.</summary>
    private bool DrawsOver(Transform a, Transform b)
    {
        var canvasA = CanvasOf(a);
        var canvasB = CanvasOf(b);
        if (!ReferenceEquals(canvasA, canvasB))
        {
            var canvases = _host.Canvases;
            return IndexOf(canvases, canvasA) > IndexOf(canvases, canvasB);
        }
        if (a.IsChildOf(b))
            return true;
        if (b.IsChildOf(a))
            return false;
        // Below the common ancestor, the later sibling's branch draws over the earlier one's.
        for (var x = a; x.Parent is { } parent; x = parent)
        {
            if (!b.IsChildOf(parent))
                continue;
            var y = b;
            while (y.Parent != parent)
                y = y.Parent!;
            return x.GetSiblingIndex() > y.GetSiblingIndex();
        }
        return false;
    }

    private static int IndexOf(IReadOnlyList<Canvas> canvases, Canvas? canvas)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            if (ReferenceEquals(canvases[i], canvas))
                return i;
        }
        return -1;
    }
}
