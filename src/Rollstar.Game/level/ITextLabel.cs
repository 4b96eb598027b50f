namespace Rollstar.Game.Level;

/// <summary>A UI text label as the track builder uses it: it only sets the shown text.</summary>
public interface ITextLabel
{
    string Text { get; set; }
}
