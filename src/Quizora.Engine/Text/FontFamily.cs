namespace Quizora.Engine.Text;

/// <summary>The faces text is set in: a regular and a bold one of the same family.</summary>
public sealed class FontFamily
{
    public FontFamily(string name, FontFace regular, FontFace bold)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Regular = regular ?? throw new ArgumentNullException(nameof(regular));
        Bold = bold ?? throw new ArgumentNullException(nameof(bold));
    }

    public string Name { get; }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    public FontFace GetFace(bool bold) => bold ? Bold : Regular;

    public override string ToString() => Name;
}
