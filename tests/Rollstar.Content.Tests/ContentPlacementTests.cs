using System.Reflection;
using System.Runtime.CompilerServices;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests;

/// <summary>Content keeps to what CONTENT.md says about it.</summary>
public sealed class ContentPlacementTests
{
    [Fact]
    public void Every_component_in_content_is_written_down_with_its_kind()
    {
        var notes = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "CONTENT.md"));
        var components = typeof(GameContent).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract)
            .Select(t => t.Name)
            .ToList();
        Assert.NotEmpty(components);
        var missing = components.Where(name => !notes.Contains($"`{name}`", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "not in CONTENT.md: " + string.Join(", ", missing));
    }

    [Fact]
    public void Game_shows_its_internals_to_its_test_projects_only()
    {
        var seeing = typeof(GameSceneControl).Assembly.GetCustomAttributes<InternalsVisibleToAttribute>()
            .Select(a => a.AssemblyName)
            .ToList();
        Assert.All(seeing, name => Assert.EndsWith(".Tests", name));
    }
}
