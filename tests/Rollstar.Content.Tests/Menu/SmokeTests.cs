namespace Rollstar.Content.Tests.Menu;

public class SmokeTests
{
    [Fact]
    public void Opens()
    {
        using var menu = new MenuWorld();
        menu.Run.Frame(30);
        Assert.Empty(menu.Errors);
    }
}
