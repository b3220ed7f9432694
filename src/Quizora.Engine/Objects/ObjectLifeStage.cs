namespace Quizora.Engine.Objects;

/// <summary>Where an object is in its life: destruction is requested, then applied at the end of the frame.</summary>
public enum ObjectLifeStage
{
    Alive,
    Destroying,
    Destroyed,
}
