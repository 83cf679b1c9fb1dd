/*
 * RichText.Parse gives Text pieces a string, Sprite pieces an icon number, LineBreak neither.
 */
namespace Deadwave.Engine;

public enum RichPieceKind
{
    Text,
    Sprite,
    LineBreak,
}
