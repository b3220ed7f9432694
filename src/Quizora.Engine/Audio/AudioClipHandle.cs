namespace Quizora.Engine.Audio;

/// <summary>A clip loaded into an <see cref="IAudioDevice"/>. Zero is no clip.</summary>
public readonly record struct AudioClipHandle(int Id)
{
    public static AudioClipHandle None => default;

    public bool IsValid => Id != 0;
}
