namespace Quizora.Engine.Diagnostics;

/// <summary>Severity of an engine log line.</summary>
public enum EngineLogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
