using Quizora.Engine.Objects;

namespace Tolva;

/// <summary>When it starts on an Android build, hides its object if <see cref="hideForAndroid"/> is set.</summary>
public sealed class HideOnPlatforms : Component
{
    public bool hideForAndroid { get; set; }

    protected override void Start()
    {
        if (PackageDefines.IsAndroid && hideForAndroid)
            GameObject.SetActive(false);
    }
}
