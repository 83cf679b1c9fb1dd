using System.Buffers.Binary;
using Deadwave.Engine;
using Deadwave.Game.Core;

namespace Deadwave.Game.Tests.Content;

/// <summary>The manager's picture catalogues and the weapons' flashes are pictures of their own, on the committed sheet.</summary>
public class IconTests
{
    private static GeneralScr Manager => GameContent.NewRuntime().Templates.Get("GeneralObj").GetComponent<GeneralScr>()!;

    [Fact]
    public void EverySpellKindAndStatusMarkHasAPictureOfItsOwn()
    {
        var manager = Manager;
        Assert.Equal(18, manager.SpellSprites.Length);
        Assert.True(manager.DopSprites.Length >= 3, "DopSprites needs the stunned, frozen and poisoned marks");
        var pictures = manager.SpellSprites.Concat(manager.DopSprites.Take(3)).ToList();
        Assert.All(pictures, s => Assert.NotNull(s));
        var places = pictures.Select(s => (s!.Texture, s.Area)).ToList();
        Assert.Equal(places.Count, places.Distinct().Count());
    }

    [Fact]
    public void EverySpriteOnTheSheetLiesInsideTheCommittedPicture()
    {
        var path = Path.Combine(GameContent.Root, IconSheet.Texture);
        var header = File.ReadAllBytes(path).AsSpan(16, 8);
        // The PNG header's size is the painter's: a sheet painted before new cells were added would be too small.
        Assert.Equal(IconSheet.Width, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(IconSheet.Height, BinaryPrimitives.ReadInt32BigEndian(header[4..]));
        var rt = GameContent.NewRuntime();
        foreach (var id in GameContent.Database.AssetIds(typeof(Sprite)))
        {
            var s = rt.Assets.Get<Sprite>(id);
            if (s.Texture != IconSheet.Texture) continue;
            Assert.True(s.Area.X >= 0 && s.Area.Y >= 0 && s.Area.X + s.Area.Z <= IconSheet.Width && s.Area.Y + s.Area.W <= IconSheet.Height, id);
        }
    }
}
