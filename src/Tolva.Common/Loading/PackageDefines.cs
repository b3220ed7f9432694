namespace Tolva;

/// <summary>
/// Which platform and optional packages this build was made for. Fixed per build; whether the running
/// machine is a phone is a run-time fact instead (<see cref="TolvaPlatform.IsPhone"/>).
/// </summary>
public static class PackageDefines
{
    /// <summary>The platform identifier of Android.</summary>
    public const int AndroidPlatformId = 11;

    // Properties rather than constants, so code that tests them does not turn into dead branches at compile time.
    public static bool UseStats => true;
    public static bool UseAWS => true;
    public static bool UseNFTWallet => false;
    public static bool IsAndroid => true;
    public static bool IsIOS => false;
    public static bool IsDevice => true;
    public static bool IsEditorSimulator => false;
    public static bool IsEditor => false;
    public static bool IsDebug => false;
    public static int Platform => AndroidPlatformId;
}
