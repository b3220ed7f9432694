/*
 * Fills one prize-draw entry from a single SetUI call, writing only to the widgets that are
 * assigned.
 */
using System.Globalization;
using Quizora.Engine.Graphics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Game;

/// <summary>One prize draw: its icon, name, next draw date and the player's tickets.</summary>
public sealed class DrawHolderUI : Component
{
    public Image? Icon { get; set; }

    public TextLabel? Name { get; set; }

    public TextLabel? DateText { get; set; }

    public TextLabel? _ticketsText { get; set; }

    public DateTime _drawTime { get; private set; }

    public void SetUI(Sprite? icon, string name, DateTime drawDate, int ticketsEntered)
    {
        if (Icon is not null)
            Icon.Sprite = icon;
        if (Name is not null)
            Name.Text = name ?? "";
        // The "R" pattern labels the time GMT without converting it, so drawDate has to be in UTC
        // already for the text to be true.
        if (DateText is not null)
            DateText.Text = "next draw at " + drawDate.ToString("R", CultureInfo.InvariantCulture);
        if (_ticketsText is not null)
            _ticketsText.Text = string.Format(CultureInfo.InvariantCulture, "{0} tickets", ticketsEntered);
        // Kept even when no label is assigned, so the date stays readable as a value.
        _drawTime = drawDate;
    }
}
