namespace Tolva;

/// <summary>Comparison by operator text, as message and notification conditions name it.</summary>
public static class FloatExtensions
{
    /// <summary>"&gt;", "&gt;=", "&lt;", "&lt;=", "=" and "!-" (not equal); anything else, or null, is false.</summary>
    public static bool CheckOperand(this float a, string? operand, float b) => operand switch
    {
        ">" => a > b,
        ">=" => a >= b,
        "<" => a < b,
        "<=" => a <= b,
        "=" => a == b,
        "!-" => a != b,
        _ => false,
    };
}
