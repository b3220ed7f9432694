namespace Quizora.Engine.Input;

/// <summary>The set of pointer buttons held down in a frame; bit n is <see cref="PointerButton"/> n.</summary>
[Flags]
public enum PointerButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}
