namespace Quizora.Game;

/// <summary>The platform's share sheet: a text and, when given, a picture file to pass on.</summary>
public interface IShareService
{
    void Share(string? text, string? imagePath);
}
