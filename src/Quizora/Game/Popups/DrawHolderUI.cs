using System.Globalization;
using Quizora.Engine.Graphics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Game;

/// <summary>One prize draw: its icon, name, next draw date and the player's tickets.</summary>
public sealed class DrawHolderUI : Component
{
    public Image? _icon { get; set; }

    public TextLabel? _name { get; set; }

    public TextLabel? _dateText { get; set; }

    public TextLabel? _ticketsText { get; set; }

    public DateTime _drawTime { get; private set; }

    public void SetUI(Sprite? icon, string name, DateTime drawDate, int ticketsEntered)
    {
        if (_icon is not null)
            _icon.Sprite = icon;
        if (_name is not null)
            _name.Text = name ?? "";
        if (_dateText is not null)
            _dateText.Text = "next draw at " + drawDate.ToString("R", CultureInfo.InvariantCulture);
        if (_ticketsText is not null)
            _ticketsText.Text = string.Format(CultureInfo.InvariantCulture, "{0} tickets", ticketsEntered);
        _drawTime = drawDate;
    }
}
