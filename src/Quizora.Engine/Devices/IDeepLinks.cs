namespace Quizora.Engine.Devices;

/// <summary>The links that open the game: the one it was started with, and those opened while it runs.</summary>
public interface IDeepLinks
{
    /// <summary>The link the game was started with, or null.</summary>
    string? LaunchUrl { get; }

    /// <summary>Raised on the main thread with each link opened while the game runs.</summary>
    event Action<string>? LinkActivated;
}

/// <summary>The install details the platform keeps for the game: how the player came to install it.</summary>
public interface IInstallReferrer
{
    /// <summary>Asks for the install referrer text; the callback runs once, on the main thread, with null when there is none or the ask failed.</summary>
    void GetInstallReferrer(Action<string?> callback);
}

/// <summary>No links: the game was started plainly and nothing hands it links.</summary>
public sealed class NoDeepLinks : IDeepLinks
{
    public static readonly NoDeepLinks Instance = new();

    public string? LaunchUrl => null;

    public event Action<string>? LinkActivated
    {
        add { }
        remove { }
    }
}

/// <summary>No install details: the callback is answered with null.</summary>
public sealed class NoInstallReferrer : IInstallReferrer
{
    public static readonly NoInstallReferrer Instance = new();

    public void GetInstallReferrer(Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(null);
    }
}
