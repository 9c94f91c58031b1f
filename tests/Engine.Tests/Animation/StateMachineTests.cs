using Plod.Engine.Animation;
using Plod.Engine.Core;

namespace Plod.Engine.Tests.Animation;

/// <summary>
/// Drives StateMachine through its parameters, triggers and on/off switches, and reads the current
/// state, transition count and state time after a known number of frames. Make puts a machine on a
/// new body with a graph that is either a StateGraphs preset or a small one built for the test.
/// What is set between frames is acted on when the next frame runs, and a frame takes one
/// transition at most in these tests. They therefore step single frames where each change matters
/// and run whole seconds where a state must last.
/// </summary>
public class StateMachineTests
{
    /// <summary>
    /// The fixture is returned as well, because the caller has to run the frames. A graph without
    /// states makes this call throw, and a graph that is accepted is frozen from then on.
    /// </summary>
    private static (AnimationFixture f, SceneObject body, StateMachine machine) Make(StateGraph graph)
    {
        var f = new AnimationFixture();
        var body = f.Runtime.CreateObject("body");
        var machine = body.AddComponent<StateMachine>(m => m.Graph = graph);
        return (f, body, machine);
    }

    /// <summary>Idle -> Hit on a trigger, Hit -> Idle at once: a trigger that fired twice would show.</summary>
    private static StateGraph Flinch()
    {
        var g = new StateGraph().AddTrigger("Hit");
        var idle = g.AddState("Idle");
        var hit = g.AddState("Hit");
        g.AddTransition(idle, hit).OnTrigger("Hit");
        // With no condition, this transition is taken on the first frame after Hit is entered.
        g.AddTransition(hit, idle);
        return g;
    }

    [Fact]
    public void A_trigger_fires_once()
    {
        var (f, _, m) = Make(Flinch());
        m.SetTrigger("Hit");
        f.Host.Frame();
        // The way back to Idle is already open, but one frame takes only one transition, so Hit
        // can be seen here.
        Assert.Equal("Hit", m.CurrentStateName);
        Assert.False(m.IsTriggerSet("Hit"));
        f.Run(2f);
        Assert.Equal("Idle", m.CurrentStateName);
        // One transition into Hit and one back. A trigger that stayed armed would keep the count
        // rising during the two seconds.
        Assert.Equal(2, m.TransitionCount);
    }

    [Fact]
    public void A_reset_trigger_never_fires_and_an_unread_one_waits_for_its_state()
    {
        var (f, _, m) = Make(StateGraphs.Quadruped());
        m.SetTrigger("Run");
        m.ResetTrigger("Run");
        f.Run(1f);
        Assert.Equal("Idle", m.CurrentStateName);

        m.SetTrigger("Attack"); // only Run reads it
        f.Run(1f);
        Assert.Equal("Idle", m.CurrentStateName);
        Assert.True(m.IsTriggerSet("Attack"));
        // Attack is still armed from before. The first frame goes to Run, and the second uses the
        // waiting trigger without another SetTrigger call.
        m.SetTrigger("Run");
        f.Host.Frame();
        Assert.Equal("Run", m.CurrentStateName);
        f.Host.Frame();
        Assert.Equal("Attack", m.CurrentStateName);
        Assert.False(m.IsTriggerSet("Attack"));
    }

    [Fact]
    public void The_charger_runs_strikes_and_settles()
    {
        var (f, _, m) = Make(StateGraphs.Quadruped(attackSeconds: 1f));
        m.SetTrigger("Run");
        f.Run(1f);
        Assert.Equal("Run", m.CurrentStateName);
        m.SetTrigger("Attack");
        f.Host.Frame();
        Assert.Equal("Attack", m.CurrentStateName);
        // Attack lasts 1 second and was entered one frame ago. At 0.75 it must still hold, and the
        // next 0.5 brings the total to 1.25, past its end.
        f.Run(0.75f);
        Assert.Equal("Attack", m.CurrentStateName); // not before its time
        f.Run(0.5f);
        Assert.Equal("Idle", m.CurrentStateName);
    }

    [Fact]
    public void Reactivation_returns_to_the_entry_state_and_disarms_triggers_but_keeps_values()
    {
        var g = StateGraphs.Quadruped();
        var (f, body, m) = Make(g);
        m.SetTrigger("Run");
        f.Host.Frame();
        Assert.Equal("Run", m.CurrentStateName);
        m.SetTrigger("Attack");

        // No frame runs between off and on, so the return to Idle and the cleared trigger must
        // come from the switch itself and not from an update.
        body.SetActive(false);
        body.SetActive(true);
        Assert.Equal("Idle", m.CurrentStateName);
        Assert.False(m.IsTriggerSet("Attack"));
        f.Run(1f);
        Assert.Equal("Idle", m.CurrentStateName);

        var (f2, _, walker) = Make(StateGraphs.Biped());
        walker.SetFloat("Walk", 1f);
        f2.Host.Frame();
        Assert.Equal("Walk", walker.CurrentStateName);
        // The same through the component's own switch. Walk keeps its value of 1, so the next
        // frame leaves Idle again without a new SetFloat.
        walker.Enabled = false;
        walker.Enabled = true;
        Assert.Equal("Idle", walker.CurrentStateName);
        Assert.Equal(1f, walker.GetFloat("Walk"));
        f2.Host.Frame();
        Assert.Equal("Walk", walker.CurrentStateName);
    }

    [Fact]
    public void A_disabled_machine_takes_parameters_but_no_transitions()
    {
        var (f, _, m) = Make(StateGraphs.Biped());
        m.Enabled = false;
        // Both are set while the machine is off. The float must outlast switching it on again, the
        // trigger must not.
        m.SetFloat("Walk", 2f);
        m.SetTrigger("Dance");
        f.Run(1f);
        Assert.Equal("Idle", m.CurrentStateName);
        Assert.Equal(2f, m.GetFloat("Walk"));
        m.Enabled = true;
        f.Host.Frame();
        Assert.Equal("Walk", m.CurrentStateName); // the trigger was disarmed on the way back
    }

    [Fact]
    public void The_walker_follows_its_walk_value_and_dances_for_good_on_the_trigger()
    {
        var (f, _, m) = Make(StateGraphs.Biped(gate: "RaceStart"));
        m.SetFloat("Walk", 1f);
        f.Host.Frame();
        Assert.Equal("Idle", m.CurrentStateName); // gated until the race starts
        m.SetBool("RaceStart", true);
        f.Host.Frame();
        Assert.Equal("Walk", m.CurrentStateName);
        m.SetFloat("Walk", 0f);
        f.Host.Frame();
        Assert.Equal("Idle", m.CurrentStateName);
        // From Idle both Walk and Dance are open in the same frame, and Dance has to win. The two
        // seconds that follow show that a walk value above 0 does not pull the machine out again.
        m.SetFloat("Walk", 3f);
        m.SetTrigger("Dance");
        f.Host.Frame();
        Assert.Equal("Dance", m.CurrentStateName);
        f.Run(2f);
        Assert.Equal("Dance", m.CurrentStateName);
        Assert.Equal(PoseMotion.Dance, m.Current!.Motion);
    }

    [Fact]
    public void An_any_state_condition_does_not_restart_its_own_state_but_a_trigger_does()
    {
        var g = new StateGraph().AddBool("Fallen").AddTrigger("Again");
        var stand = g.AddState("Stand");
        var fall = g.AddState("Fall");
        g.AddTransitionFromAny(fall).WhenTrue("Fallen");
        g.AddTransitionFromAny(fall).OnTrigger("Again");
        var (f, _, m) = Make(g);
        m.SetBool("Fallen", true);
        // Fallen stays true for the whole second. If the condition could enter Fall again from
        // Fall, the count would rise with each frame and the state time would stay near 0.
        f.Run(1f);
        Assert.Equal("Fall", m.CurrentStateName);
        Assert.Equal(1, m.TransitionCount);
        Assert.True(m.StateTime > 0.5f);

        m.SetTrigger("Again");
        f.Host.Frame();
        // The trigger enters the state that is already current. That counts as a transition and
        // sets the state time back to 0 in the same frame.
        Assert.Equal(2, m.TransitionCount);
        Assert.Equal(0f, m.StateTime);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_ignored_without_throwing()
    {
        var (f, _, m) = Make(StateGraphs.Biped());
        m.SetBool("Nope", true);
        // The kind must match as well as the name: neither this call nor the trigger call below
        // may change the float or start a transition.
        m.SetBool("Walk", true);        // a float
        m.SetTrigger("Walk");
        m.SetFloat("Walk", float.NaN);  // not a number reads as 0
        f.Host.Frame();
        Assert.False(m.GetBool("Nope"));
        Assert.Equal(0f, m.GetFloat("Walk"));
        Assert.Equal("Idle", m.CurrentStateName);
        Assert.False(m.HasParameter("Nope"));
        Assert.True(m.HasParameter("Walk"));
    }

    [Fact]
    public void Graphs_are_checked_when_built_and_frozen_once_in_use()
    {
        var g = new StateGraph().AddFloat("Speed");
        var a = g.AddState("A");
        var b = g.AddState("B");
        Assert.Throws<ArgumentException>(() => g.AddTransition(a, b).WhenTrue("Speed"));     // wrong kind
        Assert.Throws<ArgumentException>(() => g.AddTransition(a, b).WhenAbove("Nope", 1)); // unknown
        Assert.Throws<ArgumentException>(() => g.AddState("A"));
        Assert.Throws<ArgumentException>(() => g.AddFloat("Speed"));
        // The target state belongs to another graph, so it is refused although it is a valid state
        // there.
        Assert.Throws<ArgumentException>(() => g.AddTransition(a, new StateGraph().AddState("X")));
        // With no states there is no entry state to start in, so the machine refuses the graph as
        // soon as it is added.
        Assert.Throws<InvalidOperationException>(() => Make(new StateGraph()));

        // Giving the graph to a machine is what freezes it. States must be added before that,
        // since a later AddState throws.
        Make(g);
        Assert.True(g.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => g.AddState("C"));
    }
}
