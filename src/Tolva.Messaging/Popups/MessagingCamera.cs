using System.Numerics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva.Messaging;

/// <summary>Where the popup layer is drawn: its place among the game's canvases and the size it is laid out for.</summary>
public sealed class MessagingCamera : Component
{
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution { get; set; } = Canvas.DefaultReferenceResolution;

    /// <summary>Draws <paramref name="layer"/> through this camera, over the canvases of lower order.</summary>
    public void Place(Canvas layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        layer.SortOrder = SortOrder;
        layer.ReferenceResolution = ReferenceResolution;
    }
}
