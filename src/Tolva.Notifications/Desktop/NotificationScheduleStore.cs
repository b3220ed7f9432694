using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tolva.Notifications.Desktop;

/// <summary>A notice the game has asked to be shown later, as kept between runs.</summary>
/// <param name="Id">The notice's id: also its replaces-id key and its timer's name.</param>
/// <param name="DueUtc">When it is to be shown.</param>
/// <param name="Summary">The notice's title line.</param>
/// <param name="Body">Its text.</param>
/// <param name="Icon">An icon name or file path; empty for the daemon's default.</param>
/// <param name="ImportanceLevel">The channel's importance; sets the urgency hint.</param>
/// <param name="RepeatSeconds">The interval it repeats at; 0 for a notice shown once.</param>
/// <param name="IntentData">The data handed to the game when the notice opens it (a JSON text), or null.</param>
public sealed record ScheduledNotice(
    int Id,
    DateTime DueUtc,
    string Summary,
    string Body,
    string Icon = "",
    int ImportanceLevel = 3,
    long RepeatSeconds = 0,
    string? IntentData = null)
{
    /// <summary>What the notification daemon is given.</summary>
    public DesktopNotice ToNotice() => new(Summary, Body, Icon, ImportanceLevel);
}

/// <summary>
/// The notices due later, kept in a JSON file in the game's data folder, so that one due while the game is
/// closed (and no session scheduler could show it) is shown at the next start. Every change is written at once
/// through a temporary file and a rename, so a crash leaves either the old list or the new one.
/// </summary>
public sealed class NotificationScheduleStore
{
    public const string FileName = "scheduled-notifications.json";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly object _gate = new();

    public NotificationScheduleStore(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
    }

    public string FilePath { get; }

    /// <summary>Every kept notice, soonest first.</summary>
    public IReadOnlyList<ScheduledNotice> All()
    {
        lock (_gate)
            return Read();
    }

    public ScheduledNotice? Find(int id)
    {
        lock (_gate)
            return Read().FirstOrDefault(n => n.Id == id);
    }

    /// <summary>Keeps <paramref name="notice"/>, in the place of any kept under its id.</summary>
    public void Put(ScheduledNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        if (notice.DueUtc.Kind != DateTimeKind.Utc)
            throw new ArgumentException("A notice's due time is kept in UTC.", nameof(notice));
        lock (_gate)
        using (Lock())
        {
            var list = Read().Where(n => n.Id != notice.Id).ToList();
            list.Add(notice);
            Write(list);
        }
    }

    public bool Remove(int id)
    {
        lock (_gate)
        using (Lock())
        {
            var list = Read();
            var kept = list.Where(n => n.Id != id).ToList();
            if (kept.Count == list.Count)
                return false;
            Write(kept);
            return true;
        }
    }

    public void Clear()
    {
        lock (_gate)
        using (Lock())
            Write([]);
    }

    /// <summary>
    /// The notices due at <paramref name="utcNow"/>, taken off the list; a repeating one stays, moved on to its
    /// first due time after now (shown once however many repeats were missed).
    /// </summary>
    public IReadOnlyList<ScheduledNotice> TakeDue(DateTime utcNow)
    {
        lock (_gate)
        using (Lock())
        {
            var list = Read();
            var due = list.Where(n => n.DueUtc <= utcNow).ToList();
            if (due.Count == 0)
                return [];
            var kept = list.Where(n => n.DueUtc > utcNow).ToList();
            kept.AddRange(due.Select(n => NextAfter(n, utcNow)).OfType<ScheduledNotice>());
            Write(kept);
            return due;
        }
    }

    /// <summary>
    /// Takes notice <paramref name="id"/> as shown at <paramref name="utcNow"/> (its timer fired) when it is due by
    /// <paramref name="dueBy"/>: gone from the list, or for a repeating one moved on to its next time. One step, so
    /// that of two processes looking for it (a timer's poster and a game starting) only one gets it. Answers the
    /// notice taken and what stays kept of it, or null when it was not kept or not due.
    /// </summary>
    public (ScheduledNotice Taken, ScheduledNotice? Next)? TakeFired(int id, DateTime utcNow, DateTime dueBy)
    {
        lock (_gate)
        using (Lock())
        {
            var list = Read();
            var notice = list.FirstOrDefault(n => n.Id == id);
            if (notice is null || notice.DueUtc > dueBy)
                return null;
            var next = NextAfter(notice, utcNow);
            var kept = list.Where(n => n.Id != id).ToList();
            if (next is not null)
                kept.Add(next);
            Write(kept);
            return (notice, next);
        }
    }

    // The first due time of a repeating notice after now: however many repeats were missed, it is shown once.
    private static ScheduledNotice? NextAfter(ScheduledNotice notice, DateTime utcNow)
    {
        if (notice.RepeatSeconds <= 0)
            return null;
        var interval = TimeSpan.FromSeconds(notice.RepeatSeconds);
        var missed = notice.DueUtc > utcNow ? 1 : (utcNow - notice.DueUtc).Ticks / interval.Ticks + 1;
        return notice with { DueUtc = notice.DueUtc + TimeSpan.FromTicks(interval.Ticks * missed) };
    }

    // The game and the posters its timers start are separate processes on one file: each change reads, edits and
    // writes it under an exclusive lock on a file beside it, or one process's change would be lost in the other's.
    private FileStream Lock()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var path = FilePath + ".lock";
        var giveUp = Environment.TickCount64 + 10_000;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 < giveUp)
            {
                // Held by the other process for one short write.
                Thread.Sleep(5);
            }
        }
    }

    private List<ScheduledNotice> Read()
    {
        if (!File.Exists(FilePath))
            return [];
        try
        {
            var list = JsonSerializer.Deserialize<List<ScheduledNotice>>(File.ReadAllText(FilePath), JsonOptions) ?? [];
            // A hand-edited or older file may lack texts; the daemon is never handed a missing one.
            return list.OfType<ScheduledNotice>()
                .Select(n => n with
                {
                    DueUtc = DateTime.SpecifyKind(n.DueUtc.ToUniversalTime(), DateTimeKind.Utc),
                    Summary = n.Summary ?? "",
                    Body = n.Body ?? "",
                    Icon = n.Icon ?? "",
                })
                .OrderBy(n => n.DueUtc).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            // A damaged list loses the pending notices, never the game's start.
            Debug.Log("T:Notifications - the notice schedule could not be read (" + e.Message + "); starting empty",
                LogLevel.Message);
            return [];
        }
    }

    private void Write(List<ScheduledNotice> list)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temporary = FilePath + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, list.OrderBy(n => n.DueUtc).ToList(), JsonOptions);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, FilePath, overwrite: true);
    }
}
