namespace Tolva.Aws;

/// <summary>The regions a connection may name; <see cref="AWSRegionNames.SystemName"/> gives each one's code.</summary>
public enum AWSRegion
{
    EUWest1 = 0,
    EUWest2 = 1,
    EUWest3 = 2,
    EUCentral1 = 3,
    EUNorth1 = 4,
    USEast1 = 5,
    USEast2 = 6,
    USWest1 = 7,
    USWest2 = 8,
    APSouth1 = 9,
    APSoutheast1 = 10,
    APSoutheast2 = 11,
    APSoutheast3 = 12,
    APNortheast1 = 13,
    APNortheast2 = 14,
    APNortheast3 = 15,
}
