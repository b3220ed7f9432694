namespace Quizora.Engine.Storage;

/// <summary>The kind of value a preference key holds.</summary>
internal enum PreferenceKind
{
    Int,
    Float,
    Text,
}
