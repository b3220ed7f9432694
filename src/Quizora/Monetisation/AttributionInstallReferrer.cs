using Quizora.Engine.Devices;
using Tolva;

namespace Quizora.Monetisation;

/// <summary>
/// The desktop's install referrer: a desktop has no store that keeps one, so it is the query of the deferred deep
/// link the backend matched to this device from an invitation's landing page. Asked once per start; every caller
/// gets that one answer (null when there was no link or no answer).
/// </summary>
public sealed class AttributionInstallReferrer : IInstallReferrer
{
    private readonly List<Action<string?>> _waiting = [];
    private bool _asked;
    private bool _answered;
    private string? _referrer;

    public void GetInstallReferrer(Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_answered)
        {
            var known = _referrer;
            ServerCompletion.Post(() => callback(known));
            return;
        }
        _waiting.Add(callback);
        if (_asked)
            return;
        _asked = true;
        AttributionEndpoint.Ask(answer =>
        {
            _referrer = answer is not null && answer.TryGetValue(AttributionController.DEEPLINK_URL, out var link)
                ? DeepLinkQuery.QueryOf(link)
                : null;
            _answered = true;
            foreach (var waiting in _waiting.ToArray())
                waiting(_referrer);
            _waiting.Clear();
        });
    }
}
