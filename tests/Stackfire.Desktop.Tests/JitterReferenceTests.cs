using System.Text.Json;

namespace Stackfire.Desktop.Tests;

/// <summary>The engine keeps Jitter2 to itself: the projects above it get its runtime, not its types, so a game
/// file that names Jitter2 does not compile.</summary>
public sealed class JitterReferenceTests
{
    [Theory]
    [InlineData("Stackfire.Publisher")]
    [InlineData("Stackfire.Game")]
    [InlineData("Stackfire.Desktop")]
    public void A_project_above_the_engine_runs_with_jitter2_but_cannot_name_it(string project)
    {
        var assets = Path.Combine(RepoPaths.Root, "src", project, "obj", "project.assets.json");
        Assert.True(File.Exists(assets), assets + " is missing: restore the solution first");
        using var doc = JsonDocument.Parse(File.ReadAllText(assets));
        var jitter = doc.RootElement.GetProperty("targets").EnumerateObject().Single().Value.EnumerateObject()
            .Single(p => p.Name.StartsWith("Jitter2/", StringComparison.Ordinal)).Value;
        var compile = jitter.TryGetProperty("compile", out var c) ? c.EnumerateObject().Select(p => p.Name).ToList() : [];
        var runtime = jitter.GetProperty("runtime").EnumerateObject().Select(p => p.Name).ToList();
        Assert.All(compile, file => Assert.EndsWith("_._", file));
        Assert.Contains(runtime, file => file.EndsWith("Jitter2.dll", StringComparison.Ordinal));
    }
}
