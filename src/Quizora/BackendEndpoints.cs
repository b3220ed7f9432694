using Tolva;
using Tolva.Aws;
using Tolva.Aws.Client;

namespace Quizora;

/// <summary>Points every deployment address of the framework and the AWS client at one backend origin.</summary>
public static class BackendEndpoints
{
    public static void Use(Uri origin)
    {
        ArgumentNullException.ThrowIfNull(origin);
        var text = origin.GetLeftPart(UriPartial.Authority);
        TolvaEndpoints.FrameworkApiBaseUrl = text;
        TolvaEndpoints.TimeApiBaseUrl = text;
        // The reference backend serves the configuration bucket path-style on its own origin.
        TolvaEndpoints.ConfigObjectUrlTemplate = text + "/{bucket}/{object}";
        TolvaAWSController.Endpoints = new AwsEndpoints { Origin = text };
    }
}
