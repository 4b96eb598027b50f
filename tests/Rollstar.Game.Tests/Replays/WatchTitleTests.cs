using Rollstar.Game.Replays;

namespace Rollstar.Game.Tests.Replays;

/// <summary>The watch bar's title says whose run is played: the player's own, or another player's by name, a long
/// name cut so the title stays within the bar.</summary>
public class WatchTitleTests
{
    [Theory]
    [InlineData(null, 3, "REPLAY - LEVEL 3")]
    [InlineData("", 1, "REPLAY - LEVEL 1")]
    [InlineData("Grace", 12, "GRACE - LEVEL 12")]
    [InlineData("Ada Lovelace", 1, "ADA LOVEL... - LEVEL 1")]
    [InlineData("Margarets", 2, "MARGARETS - LEVEL 2")]
    [InlineData("Twenty Chars Long Na", 15, "TWENTY CH... - LEVEL 15")]
    public void The_bar_names_whose_run_is_watched(string? whose, int level, string title)
        => Assert.Equal(title, ReplayWatcher.TitleOf(whose, level));
}
