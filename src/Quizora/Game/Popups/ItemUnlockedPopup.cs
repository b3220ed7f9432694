/*
 * Writes an unlocked item's name and icon into the popup in one call; a null name leaves only the
 * " unlocked!" ending.
 */
using Quizora.Engine.Graphics;
using Quizora.Engine.Objects;
using Quizora.Engine.UI;

namespace Quizora.Game;

/// <summary>A small popup naming an unlocked item.</summary>
public sealed class ItemUnlockedPopup : Component
{
    public TextLabel? _text { get; set; }

    public Image? _image { get; set; }

    public void Set(string prizeName, Sprite? icon)
    {
        if (_text is not null)
            _text.Text = (prizeName ?? "") + " unlocked!";
        if (_image is not null)
            _image.Sprite = icon;
    }
}
