namespace Tolva;

/// <summary>
/// The review request hook that the daily answer count and cashouts call. On the desktop it is the game's own rating
/// popup, shown through the running <see cref="NativeReview"/>; with none running it does nothing.
/// </summary>
public static class NativeReviewRequest
{
    public static void RequestReview() => Live.Handler?.Invoke();

    /// <summary>What <see cref="RequestReview"/> does; the running <see cref="NativeReview"/> sets it and clears it when destroyed.</summary>
    public static Action? Handler { get => Live.Handler; set => Live.Handler = value; }

    private static State Live => TolvaState.Current.Of<State>();

    private sealed class State
    {
        public Action? Handler;
    }
}
