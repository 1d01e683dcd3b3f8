/*
 * Checks how a ViewTransitionEvents component switches its object on for an intro and off some
 * time after an outro. Each test hooks listeners to a panel's intro or outro, then calls PlayIntro
 * or PlayOutro. Those listeners run inside the call itself, while the delayed switch-off advances
 * only through engine.Step. xUnit makes a new instance per test, so no engine or panel is shared
 * between tests.
 */
using Tracklayer.Engine.Core;

namespace VelkLibrary.Tests.Behaviours;

public sealed class ViewTransitionEventsTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose() => engine.Dispose();

    private ViewTransitionEvents Panel(Transform? parent = null)
    {
        var obj = engine.CreateObject("panel", parent);
        return obj.AddComponent<ViewTransitionEvents>();
    }

    [Fact]
    public void Intro_switches_the_object_on_before_its_reactions_run()
    {
        var panel = Panel();
        panel.SceneObject.SetActive(false);
        // Null means the listener never ran, which fails Assert.True just as false does.
        bool? activeDuringIntro = null;
        panel.intro.AddCall(() => activeDuringIntro = panel.SceneObject.ActiveInHierarchy);
        panel.PlayIntro();
        Assert.True(activeDuringIntro);
    }

    [Fact]
    public void Intro_under_an_inactive_parent_sets_only_the_own_flag()
    {
        var parent = engine.CreateObject("parent");
        var panel = Panel(parent.Transform);
        panel.SceneObject.SetActive(false);
        parent.SetActive(false);
        var intros = 0;
        panel.intro.AddCall(() => intros++);
        panel.PlayIntro();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.False(panel.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, intros);
    }

    [Fact]
    public void Outro_of_an_inactive_or_kept_object_starts_no_delay()
    {
        var off = Panel();
        off.SceneObject.SetActive(false);
        var outros = 0;
        off.outro.AddCall(() => outros++);
        off.PlayOutro();
        Assert.Equal(1, outros);
        Assert.Equal(0, engine.Sequences.Count);

        var kept = Panel();
        kept.leaveEnabledAfterOutro = true;
        kept.outro.AddCall(() => outros++);
        kept.PlayOutro();
        // Twenty steps of 0.1 s make 2 s, well past the delay of at most 0.6 s measured in the
        // next test, so a pending switch-off would have shown.
        for (var i = 0; i < 20; i++)
        {
            engine.Step(0.1f);
        }

        Assert.Equal(2, outros);
        Assert.True(kept.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_intro_within_the_outro_delay_does_not_cancel_it_and_the_delay_runs_on_scaled_time()
    {
        var panel = Panel();
        var log = new List<string>();
        panel.intro.AddCall(() => log.Add("intro"));
        panel.outro.AddCall(() => log.Add("outro"));
        engine.Time.TimeScale = 0.5f;
        engine.Step(0.2f);

        panel.PlayOutro();
        for (var i = 0; i < 3; i++)
        {
            engine.Step(0.2f);
        }

        // 0.3 s of scaled time after the outro.
        panel.PlayIntro();
        for (var i = 0; i < 2; i++)
        {
            engine.Step(0.2f);
            Assert.True(panel.SceneObject.ActiveSelf);
        }

        // Each 0.2 s step adds 0.1 s of scaled time, so the object is still on at 0.5 s and off by
        // 0.6 s. Had the intro restarted the delay, only 0.3 s of it would have run here.
        engine.Step(0.2f);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal(["outro", "intro"], log);
    }
}
