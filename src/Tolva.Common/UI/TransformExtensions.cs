using Quizora.Engine.Objects;

namespace Tolva;

/// <summary>Scene tree helpers.</summary>
public static class TransformExtensions
{
    /// <summary>Destroys every child object, from the last child to the first (applied at the end of the frame).</summary>
    public static void ClearChildren(this Transform transform)
    {
        for (var i = transform.ChildCount - 1; i >= 0; i--)
            GameObject.Destroy(transform.GetChild(i).GameObject);
    }
}
