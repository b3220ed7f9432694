namespace Quizora.Engine.UI;

/// <summary>What an <see cref="InputField"/> lets through, checked character by character as text goes in.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>ASCII letters and digits, the address specials <c>!#$%&amp;'*+-/=?^_`{|}~</c>, one '@', and dots that never touch.</summary>
    Email,

    /// <summary>Digits, with one leading minus.</summary>
    IntegerNumber,
}
