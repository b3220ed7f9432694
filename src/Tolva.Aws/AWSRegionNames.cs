namespace Tolva.Aws;

/// <summary>The region code each <see cref="AWSRegion"/> value selects.</summary>
public static class AWSRegionNames
{
    /// <summary>
    /// The region code, or null for a value outside the table. <see cref="AWSRegion.APSoutheast3"/> selects
    /// ap-northeast-1, like <see cref="AWSRegion.APNortheast1"/>: deployed connections rely on that mapping.
    /// </summary>
    public static string? SystemName(AWSRegion region) => region switch
    {
        AWSRegion.EUWest1 => "eu-west-1",
        AWSRegion.EUWest2 => "eu-west-2",
        AWSRegion.EUWest3 => "eu-west-3",
        AWSRegion.EUCentral1 => "eu-central-1",
        AWSRegion.EUNorth1 => "eu-north-1",
        AWSRegion.USEast1 => "us-east-1",
        AWSRegion.USEast2 => "us-east-2",
        AWSRegion.USWest1 => "us-west-1",
        AWSRegion.USWest2 => "us-west-2",
        AWSRegion.APSouth1 => "ap-south-1",
        AWSRegion.APSoutheast1 => "ap-southeast-1",
        AWSRegion.APSoutheast2 => "ap-southeast-2",
        AWSRegion.APSoutheast3 => "ap-northeast-1",
        AWSRegion.APNortheast1 => "ap-northeast-1",
        AWSRegion.APNortheast2 => "ap-northeast-2",
        AWSRegion.APNortheast3 => "ap-northeast-3",
        _ => null,
    };
}
