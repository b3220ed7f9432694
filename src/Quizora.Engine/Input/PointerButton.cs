namespace Quizora.Engine.Input;

/// <summary>One button of the pointer, as named in pointer events.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}
