using Stackfire.Game.Flow;
using Stackfire.Game.Tests.Merge;
using Stackfire.Platform.Input;
using Stackfire.Platform.Services;

namespace Stackfire.Game.Tests.Flow;

/// <summary>The developer key R in every section before the run: the run-section routine starts, and the restart asked
/// for in the same frame reloads the level on the next.</summary>
public class DeveloperKeyTests
{
    [Theory]
    [InlineData(new[] { 1, 2 }, SectionType.MergeSection, true)]
    [InlineData(new int[0], SectionType.UpgradeSection, true)]
    [InlineData(new[] { 1, 2 }, SectionType.MergeSection, false)]
    public void R_starts_the_run_section_routine_in_any_section_and_restarts_the_level(int[] stacked, SectionType section, bool dev)
    {
        using var h = new MergeHarness(SavedProgress.Field(stacked, (3, new System.Numerics.Vector3(0f, 1f, 4f))));
        h.Engine.App = AppServices.ForTests(isDevelopmentMode: dev);
        h.Seconds(1.5f);
        Assert.Equal(section, h.Control.sectionType);
        h.Events.Clear();
        var transition = h.Canvas.transitionBlackPanel!.GameObject;
        Assert.False(transition.ActiveSelf);

        h.Finger.TapKey(Key.R);
        h.Frame();
        Assert.Equal(dev, transition.ActiveSelf);   // the run-section routine's first step
        Assert.Equal(dev, h.EventsNamed("scene-load").Count == 1);
        h.Frame();
        Assert.Equal(dev, h.EventsNamed("level-start").Count == 1);
        h.Seconds(1f);
        Assert.Empty(h.EventsNamed("section name=RunSection"));
        Assert.Empty(h.Errors);
    }
}
