namespace Quizora.Engine.Objects;

/// <summary>The lifecycle callbacks the registry invokes under its error guard.</summary>
internal enum ComponentCallback
{
    Create,
    Enable,
    Start,
    Disable,
    Destroy,
}
