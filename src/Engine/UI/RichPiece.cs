namespace Deadwave.Engine;

/// <summary>One piece of parsed rich text: a stretch of text in one colour, an inline icon, or a line break.</summary>
public readonly record struct RichPiece(RichPieceKind Kind, string Text, Color Color, int Sprite = -1);
