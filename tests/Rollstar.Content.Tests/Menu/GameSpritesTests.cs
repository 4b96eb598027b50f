using System.Numerics;
using Rollstar.Content.Menu;

namespace Rollstar.Content.Tests.Menu;

public class GameSpritesTests
{
    [Fact]
    public void Padlock_has_a_body_a_keyhole_and_an_open_shackle()
    {
        var lockPic = GameSprites.Padlock(128);
        Assert.Equal(0, lockPic.GetPixel(64, (int)(128 * 0.36f)).A8);   // keyhole
        Assert.Equal(255, lockPic.GetPixel(30, 30).A8);                 // body
        Assert.Equal(0, lockPic.GetPixel(64, (int)(128 * 0.7f)).A8);    // inside the shackle
        Assert.Same(lockPic, GameSprites.Padlock(128));                 // made once
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Star_rating_pictures_show_that_many_gold_stars(int stars)
    {
        var pic = GameSprites.StarRating(stars, 64);
        Assert.Equal(new Vector2(192, 64), pic.Size);
        for (int i = 0; i < 3; i++)
        {
            var middle = pic.GetPixel(i * 64 + 32, 30);
            bool gold = middle.A8 == 255 && middle.R8 > 200 && middle.B8 < 120;
            Assert.Equal(i < stars, gold);
            Assert.True(middle.A8 > 0); // empty stars still show, faintly
        }
        Assert.Same(GameSprites.StarRating(3), GameSprites.StarRating(7)); // clamped to 3
    }
}
