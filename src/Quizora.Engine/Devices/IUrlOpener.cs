namespace Quizora.Engine.Devices;

/// <summary>Opens a web or mail address in the user's default application, without waiting for it.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens <paramref name="url"/> if it is an absolute http, https or mailto address (see <see cref="ExternalUrl"/>).
    /// Returns false, after logging why, when the address is refused or the opener could not be started.
    /// </summary>
    bool Open(string url);
}
