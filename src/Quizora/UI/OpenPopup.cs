using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.UI;

/// <summary>A button that opens a popup made from <see cref="template"/>, one at a time.</summary>
public sealed class OpenPopup : Component
{
    public GameObject? template { get; set; }

    private GameObject? _open;

    protected override void Start()
    {
        if (GetComponent<Button>() is { } button)
            Quizora.ButtonExtensions.AddAction(button, () => Open());
    }

    /// <summary>Creates the popup, unless the one this button opened is still up; returns what is on screen.</summary>
    public GameObject? Open()
    {
        if (template is null || GameObject.Scene is not { } scene)
            return null;
        if (_open is { IsAlive: true })
            return _open;
        _open = GameObject.InstantiateInto(template, scene);
        return _open;
    }
}
