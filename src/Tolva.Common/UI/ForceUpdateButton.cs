using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Tolva;

/// <summary>On the must-update popup: once the configuration is known, the button's only action opens its <c>updateLink</c> (on the desktop, the update web page).</summary>
public sealed class ForceUpdateButton : Component
{
    protected override void Start() => TolvaCommon.GetGameConfig(OnConfig);

    private void OnConfig(string text)
    {
        if (!IsAlive || GetComponent<Button>() is not { } button)
            return;
        var link = TolvaPlatform.UpdateLinkFor(TolvaJson.TryDeserialize<BaseConfig>(text, out var config, out _) ? config : null);
        Tolva.ButtonExtensions.AddAction(button, () =>
        {
            if (!string.IsNullOrEmpty(link))
                TolvaPlatform.OpenUrl(link);
        }, overwriteAll: true);
    }
}
