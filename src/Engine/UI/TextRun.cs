namespace Deadwave.Engine;

/// <summary>A laid-out stretch of one colour on one line; X and Y are from the text box's top-left corner, Y down, in the element's units.</summary>
public readonly record struct TextRun(string Text, float X, float Y, Color Color);
