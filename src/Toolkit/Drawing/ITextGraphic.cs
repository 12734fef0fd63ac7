namespace Toolkit;

/// <summary>A graphic that shows text; tests and accessibility read it.</summary>
public interface ITextGraphic
{
    string DisplayedText { get; }
}
