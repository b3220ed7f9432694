namespace Tolva.Aws;

/// <summary>Returns the AWS package's statics (controller, connection, batching) to a fresh-process state, for tests.</summary>
public static class TolvaAwsStaticState
{
    public static void Reset()
    {
        TolvaAWSController.ResetStatics();
        TolvaAWS.Reset();
    }
}
