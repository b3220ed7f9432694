/*
 * Shares by copying the text to the clipboard and the picture into a folder, then telling the user
 * in a toast what happened. Share handles the two inputs independently and gathers one phrase per
 * outcome, and ShowToast builds the toast from the joined phrases. The toast fades in, waits,
 * fades out and destroys itself, so callers have nothing to clean up. The _toast field links
 * calls: a new toast replaces one still showing, and ToastText reads from it.
 */
using System.Globalization;
using System.Numerics;
using Quizora.Engine.Devices;
using Quizora.Engine.Hosting;
using Quizora.Engine.Objects;
using Quizora.Engine.Tweens;
using Quizora.Engine.UI;
using Quizora.Game;
using Quizora.Scenes;
using Tolva;

namespace Quizora.Desktop;

/// <summary>
/// The desktop's share sheet: the text goes to the clipboard, the picture is kept in the user's pictures folder,
/// and a short toast says where, since there is no system share sheet to hand them to.
/// </summary>
public sealed class DesktopShareService(GameHost host, IClipboard clipboard, string picturesFolder, TimeProvider? time = null)
    : IShareService
{
    /// <summary>
    /// The wait between the fades, not the whole life: 0.2 s in, 3.5 s of waiting and 0.4 s out
    /// make about 4.1 s.
    /// </summary>
    public const float ToastSeconds = 3.5f;

    /// <summary>
    /// Not set back to null when the toast ends, so readers must test IsDestroyed as well as null.
    /// </summary>
    private GameObject? _toast;

    /// <summary><c>$XDG_PICTURES_DIR</c>, else <c>~/Pictures</c>.</summary>
    public static string DefaultPicturesFolder()
    {
        var folder = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        // An empty variable counts as unset; otherwise pictures would go to a relative path.
        return string.IsNullOrEmpty(folder)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures")
            : folder;
    }

    public void Share(string? text, string? imagePath)
    {
        var said = new List<string>(2);
        if (!string.IsNullOrEmpty(text))
        {
            clipboard.SetText(text);
            said.Add("Text copied");
        }
        if (!string.IsNullOrEmpty(imagePath))
        {
            // A missing source file is an IOException too, so it ends in the toast rather than in
            // the caller; other exception types pass through.
            try
            {
                Directory.CreateDirectory(picturesFolder);
                // Our own name, never one taken from the source path.
                var stamp = (time ?? TimeProvider.System).GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                var kept = Path.Combine(picturesFolder, $"Quizora-{stamp}.png");
                // The stamp is exact to the second, so a second share within it meets an existing
                // name, which would throw without overwrite.
                File.Copy(imagePath, kept, overwrite: true);
                said.Add("Picture saved to " + kept);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Tolva.Debug.Log("Share: the picture could not be saved: " + e.Message, Tolva.LogLevel.Warning);
                said.Add("The picture could not be saved");
            }
        }
        // With both inputs the toast reads "Text copied. Picture saved to <path>."; with neither,
        // no toast appears.
        if (said.Count > 0)
            ShowToast(string.Join(". ", said) + ".");
    }

    /// <summary>The toast's text, while one is showing.</summary>
    public string? ToastText => _toast is { IsDestroyed: false } toast ? toast.GetComponentInChildren<TextLabel>()?.Text : null;

    private void ShowToast(string message)
    {
        if (_toast is { IsDestroyed: false } old)
            GameObject.Destroy(old);
        var toast = new GameObject("Share Toast", host.Scenes.PersistentScene, rect: true);
        var canvas = toast.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var group = toast.AddComponent<CanvasGroup>();
        // Lets clicks reach whatever lies under the toast.
        group.BlocksRaycasts = false;
        var panel = Ui.Panel(toast.Transform, "Panel", Vector2.Zero, new Vector2(940, 150), Palette.Ink.WithAlpha(0.94f), 40);
        var rect = panel.RectTransform;
        // Anchor and pivot are both bottom centre, so the offset of 120 is the gap between the
        // screen's lower edge and the panel's.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(0, 120);
        var label = Ui.Label(panel.Transform, "Message", Vector2.Zero, new Vector2(880, 130), message, 34, Quizora.Engine.Mathematics.Color.White);
        label.WordWrap = true;
        group.Alpha = 0f;
        // The closure destroys its own local toast, not _toast, which may hold a newer one by
        // then.
        group.FadeTo(1f, 0.2f)
            .Then(() => group.FadeTo(0f, 0.4f).SetDelay(ToastSeconds).OnComplete(() => GameObject.Destroy(toast)));
        _toast = toast;
    }
}
