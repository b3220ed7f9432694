namespace Tolva.Aws;

/// <summary>One connection the AWS controller can use: chosen by <see cref="Key"/>, with its identity pool and region.</summary>
public sealed class AWSConnection
{
    public string Key = "";

    /// <summary>The Cognito identity pool id ("region:36-character id"); a deployment setting.</summary>
    public string PoolId = "";

    public AWSRegion RegionName;
}
