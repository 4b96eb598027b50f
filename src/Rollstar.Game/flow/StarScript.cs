using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Game.Flow;

/// <summary>Shows a star rating (a percentage of the level's stars) as a picture of 0 to 3 stars.</summary>
public class StarScript : Component
{
    /// <summary>The picture of no star.</summary>
    public Sprite? Zero;
    /// <summary>The picture of one star (below half the level's stars).</summary>
    public Sprite? One;
    /// <summary>The picture of two stars (half of them, up to all but one).</summary>
    public Sprite? Two;
    /// <summary>The picture of three stars (all of them).</summary>
    public Sprite? Three;

    /// <summary>The image that shows the rating.</summary>
    public Image? Star;

    /// <summary>Shows the picture for <paramref name="percent"/> on <see cref="Star"/>.</summary>
    public void SetStarSprite(float percent)
    {
        StarRating.Apply(Star, percent, Zero, One, Two, Three);
    }
}

/// <summary>The one rule that turns a collected-star percentage into 0 to 3 stars.</summary>
public static class StarRating
{
    /// <summary>
    /// Stars for a percentage: 0 for none, 1 below half, 2 from half to below all, 3 for all. A share of
    /// exactly a half counts as two, and a share above 100 (a star counted twice) as three. Anything that
    /// is not a finite number has no rating (-1): the picture is left as it is.
    /// </summary>
    public static int StarsFor(float percent)
    {
        if (!float.IsFinite(percent))
        {
            return -1;
        }

        if (percent == 0f)
        {
            return 0;
        }

        if (percent > 0f && percent < 50f)
        {
            return 1;
        }

        if (percent >= 50f && percent < 100f)
        {
            return 2;
        }

        if (percent >= 100f)
        {
            return 3;
        }

        return -1;
    }

    /// <summary>Sets the picture for <paramref name="percent"/> on <paramref name="image"/>, if it has one.</summary>
    public static void Apply(Image? image, float percent, Sprite? zero, Sprite? one, Sprite? two, Sprite? three)
    {
        if (image is null)
        {
            return;
        }

        switch (StarsFor(percent))
        {
            case 0: image.Sprite = zero; break;
            case 1: image.Sprite = one; break;
            case 2: image.Sprite = two; break;
            case 3: image.Sprite = three; break;
        }
    }
}
