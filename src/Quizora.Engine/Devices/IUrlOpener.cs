namespace Quizora.Engine.Devices;

/// <summary>Opens a web or mail address in the user's default application, without waiting for it.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens <paramref name="url"/> if it is an absolute http, https or mailto address (see <see cref="ExternalUrl"/>).
    /// Returns false, after logging why, when the address is refused or the opener could not be started.
    /// </summary>
    /// <param name="url">The address.</param>
    /// <param name="failed">
    /// Called later, on a background thread, with the reason when the opener started but then reported that it could
    /// not open the address (no browser, nothing registered for it).
    /// </param>
    bool Open(string url, Action<string>? failed = null);
}
