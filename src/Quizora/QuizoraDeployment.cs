using Tolva.Aws;

namespace Quizora;

/// <summary>
/// The deployment settings the game's scenes are built with: its name, where its configuration lives and which
/// identity pool signs its calls. The backend's addresses go to <see cref="Tolva.TolvaEndpoints"/> and
/// <see cref="TolvaAWSController.Endpoints"/> before the scenes are built.
/// </summary>
public sealed class QuizoraDeployment
{
    public string GameName { get; init; } = "Quizora";

    public string ConfigBucket { get; init; } = "quizora-config";

    /// <summary>The Cognito identity pool id ("region:36-character id").</summary>
    public string IdentityPoolId { get; init; } = "";

    /// <summary>A region code such as "eu-west-2".</summary>
    public string Region { get; init; } = "eu-west-2";

    /// <summary>How long, in seconds, a start-up fetch or controller may go unanswered before the loading screen offers to try again.</summary>
    public float StartupStepTimeoutSeconds { get; init; } = 20f;

    /// <summary>The region named by <see cref="Region"/>; false for a code the AWS controller does not know.</summary>
    public bool TryGetRegion(out AWSRegion region)
    {
        foreach (var candidate in Enum.GetValues<AWSRegion>())
        {
            if (string.Equals(AWSRegionNames.SystemName(candidate), Region, StringComparison.OrdinalIgnoreCase))
            {
                region = candidate;
                return true;
            }
        }
        region = default;
        return false;
    }
}
