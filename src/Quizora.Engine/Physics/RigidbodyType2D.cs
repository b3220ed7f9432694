namespace Quizora.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by forces, joints and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its own velocity; pushes dynamic bodies and is not pushed back.</summary>
    Kinematic,

    /// <summary>Never moved by the simulation.</summary>
    Static,
}
