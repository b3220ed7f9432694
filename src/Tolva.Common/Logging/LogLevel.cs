namespace Tolva;

/// <summary>Severity of a framework log line; see <see cref="Debug.Log(object?, LogLevel, object?)"/> for where each goes.</summary>
public enum LogLevel
{
    Message = 0,
    Info = 1,
    ErrorEditorOnly = 2,
    Warning = 3,
    Error = 4,
}
