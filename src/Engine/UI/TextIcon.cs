namespace Deadwave.Engine;

/// <summary>A laid-out inline icon: a square of the font size, placed like <see cref="TextRun"/>.</summary>
public readonly record struct TextIcon(int Sprite, float X, float Y, float Size);
