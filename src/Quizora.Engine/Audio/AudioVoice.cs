namespace Quizora.Engine.Audio;

/// <summary>One playing instance of a clip on an <see cref="IAudioDevice"/>. Zero is no voice (nothing is playing).</summary>
public readonly record struct AudioVoice(int Id)
{
    public static AudioVoice None => default;

    public bool IsValid => Id != 0;
}
