using Quizora.Engine.Objects;

namespace Tolva;

/// <summary>When it starts on an Android build, sets its object active according to <see cref="activeOnAndroid"/>.</summary>
public sealed class PlatformToggle : Component
{
    public bool activeOnAndroid { get; set; } = true;

    protected override void Start()
    {
        if (PackageDefines.IsAndroid)
            GameObject.SetActive(activeOnAndroid);
    }
}
