/*
 * Tests three scene helpers driven by the engine loop: distance-based showing and hiding of agents
 * around watchers, a script type of which one instance is active by priority, and a trigger that
 * posts a message when its object is switched on or off. They rely on static state such as the
 * manager instance, its next update time and the message sink, so the classes share one test
 * collection and reset what they touch. In the distance tests time advances through Tick, and a
 * pass runs when Update is called after enough of it has gone by.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Util;

[Collection(EngineLoopCollection.Name)]
public class AoiTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly AoiManager _manager;

    public AoiTests()
    {
        // Clearing comes before Instance is read, because it replaces the manager. The next update
        // time is static and would otherwise carry over from an earlier test's clock and hold back
        // the first pass.
        AoiManager.Instance.Clear();
        AoiManager.nextUpdateTime = 0f;
        _manager = AoiManager.Instance;
    }

    public void Dispose() => _manager.Clear();

    private static AoiAgent Agent(float x, float z, bool active)
    {
        var go = new GameObject("agent");
        go.Transform.Position = new Vector3(x, 0, z);
        // The component is added while the object is still active, so an agent that starts hidden
        // has already registered and can be found by a pass.
        var agent = go.AddComponent<AoiAgent>();
        go.SetActive(active);
        return agent;
    }

    private static AoiWatcher Watcher(Vector3 at)
    {
        var go = new GameObject("watcher");
        go.Transform.Position = at;
        return go.AddComponent<AoiWatcher>();
    }

    private void Pass()
    {
        // Half a second is the full interval between passes, so the Update that follows is not
        // skipped.
        _loop.Tick(0.5f);
        _manager.Update();
    }

    [Fact]
    public void The_clients_set_up_puts_the_pass_on_its_frame_handlers()
    {
        Application.ForceInternetReachability(NetworkReachability.NotReachable);
        var client = Client.Instance;
        GameObject? main = null;
        try
        {
            Watcher(Vector3.Zero);
            // At 500 units the agent is far out of range, so it is hidden once a pass runs; here
            // that must come from client.Update, as the manager is not called directly.
            var agent = Agent(500, 0, true);
            _loop.Tick(0.5f);
            // the scene's main component sets the client up, which starts the pass
            main = new GameObject("main");
            main.AddComponent<Main>();
            client.gameStart.Start(); // an empty workflow ends at once: the frame step runs the handlers

            client.Update();

            Assert.False(agent.GameObject.ActiveSelf);
        }
        finally
        {
            // The client and the forced reachability are global, so they are put back even when
            // the assertion fails.
            if (main != null) Engine.Object.DestroyImmediate(main);
            client.Clear();
            Application.ForceInternetReachability(null);
        }
    }

    /// <summary>
    /// A hidden agent appears below 200 and a shown one disappears from 210 on. Between them the
    /// state is kept, as the two rows at 205 show, which stops flicker at the border. Exactly 200
    /// does not show yet, and exactly 210 already hides.
    /// </summary>
    [Theory]
    [InlineData(205f, false, false)]
    [InlineData(205f, true, true)]
    [InlineData(210f, true, false)]
    [InlineData(199.9f, false, true)]
    [InlineData(200f, false, false)]
    public void Show_and_hide_distances_are_strict(float distance, bool active, bool shownAfter)
    {
        Watcher(Vector3.Zero);
        var agent = Agent(distance, 0, active);
        Pass();
        Assert.Equal(shownAfter, agent.GameObject.ActiveSelf);
    }

    [Fact]
    public void Height_is_left_out_and_no_watcher_hides_everything()
    {
        // The watcher hangs 300 units straight above the agent, which would be out of range if
        // height counted; on the ground plane the distance is 0.
        var watcher = Watcher(new Vector3(0, 300, 0));
        var agent = Agent(0, 0, false);
        Pass();
        Assert.True(agent.GameObject.ActiveSelf);

        watcher.Enabled = false;
        Pass();
        Assert.False(agent.GameObject.ActiveSelf);
    }

    [Fact]
    public void Agent_enters_and_leaves_as_the_watcher_moves_over_frames()
    {
        var watcher = Watcher(new Vector3(500, 0, 0));
        var agent = Agent(0, 0, true);
        Pass();
        Assert.False(agent.GameObject.ActiveSelf);

        watcher.Transform.Position = new Vector3(0, 0, 150);
        Pass();
        Assert.True(agent.GameObject.ActiveSelf);

        // 208 lies between the two limits, so the agent shown at 150 stays; 215 is past the outer
        // one and hides it.
        watcher.Transform.Position = new Vector3(0, 0, 208);
        Pass();
        Assert.True(agent.GameObject.ActiveSelf);

        watcher.Transform.Position = new Vector3(0, 0, 215);
        Pass();
        Assert.False(agent.GameObject.ActiveSelf);
    }

    [Fact]
    public void Passes_closer_than_half_a_second_run_once()
    {
        Watcher(Vector3.Zero);
        var agent = Agent(1000, 0, true);
        // The first pass runs at 0.1 because the next update time starts at 0, and it sets the
        // next one to 0.6. The Update at 0.4 is skipped although the agent is already in range,
        // and the one at 0.6 shows it.
        _loop.Tick(0.1f);
        _manager.Update();
        Assert.False(agent.GameObject.ActiveSelf);

        agent.Transform.Position = Vector3.Zero;
        _loop.Tick(0.3f);
        _manager.Update();
        Assert.False(agent.GameObject.ActiveSelf);
        _loop.Tick(0.2f);
        _manager.Update();
        Assert.True(agent.GameObject.ActiveSelf);
    }

    [Fact]
    public void Destroyed_agents_leave_and_clear_makes_a_fresh_manager()
    {
        var agent = Agent(0, 0, true);
        Assert.Contains(agent, _manager.Agents);
        Engine.Object.DestroyImmediate(agent.GameObject);
        Assert.DoesNotContain(agent, _manager.Agents);

        _manager.Clear();
        Assert.NotSame(_manager, AoiManager.Instance);
    }
}

[Collection(EngineLoopCollection.Name)]
public class PriorityScriptTests
{
    private sealed class Fog : PriorityScript<Fog>
    {
        public int Activations;

        protected override void OnActive() => Activations++;
    }

    private readonly EngineLoop _loop = new(() => 0d);

    private static Fog Add(float priority)
    {
        var go = new GameObject("fog");
        // Priority has to be set before the script is enabled, since enabling is when it competes
        // with the others.
        go.SetActive(false);
        var fog = go.AddComponent<Fog>();
        fog.priority = priority;
        go.SetActive(true);
        return fog;
    }

    [Fact]
    public void Highest_enabled_priority_is_active_and_the_last_stays_active_once_all_are_disabled()
    {
        var low = Add(1);
        var high = Add(2);
        Assert.True(high.IsActive());
        Assert.False(low.IsActive());
        Assert.Equal(1, high.Activations);

        high.Enabled = false;
        Assert.True(low.IsActive());
        // The first activation came when low was alone, the second when high was disabled and low
        // took over.
        Assert.Equal(2, low.Activations);

        low.Enabled = false;
        Assert.True(low.IsActive());
        Assert.False(high.IsActive());

        // Low was still the active one while disabled, so enabling it again is no change and
        // OnActive does not run a third time.
        low.Enabled = true;
        Assert.Equal(2, low.Activations);
    }
}

[Collection(EngineLoopCollection.Name)]
public class ActiveTriggerTests : IDisposable
{
    private readonly EngineLoop _loop = new(() => 0d);
    private readonly List<string> _posted = [];

    /// <summary>
    /// The sink is static; it is directed into the list here and released in Dispose so that later
    /// tests do not post into this one.
    /// </summary>
    public ActiveTriggerTests() => ClientMessages.Sink = _posted.Add;

    public void Dispose() => ClientMessages.Sink = null;

    private static GameObject Tree()
    {
        var r = new GameObject("R");
        var a = new GameObject("A");
        a.Transform.SetParent(r.Transform, false);
        var b = new GameObject("B");
        b.Transform.SetParent(a.Transform, false);
        return b;
    }

    [Theory]
    [InlineData(true, "activetrigger:R/A/B,True")]
    [InlineData(false, "activetrigger:B,True")]
    public void Enabling_posts_the_name_or_the_path(bool fullInfo, string expected)
    {
        var b = Tree();
        b.SetActive(false);
        // Adding to an inactive object delays the first message until SetActive, by which time the
        // path setting has been made.
        b.AddComponent<ActiveTrigger>().SetNeedFullInfo(fullInfo);
        b.SetActive(true);
        Assert.Equal([expected], _posted);
    }

    [Fact]
    public void Disabling_the_component_alone_reports_its_object_still_active()
    {
        var b = Tree();
        var trigger = b.AddComponent<ActiveTrigger>();
        // Adding the trigger to an active object has already posted once, and that message is not
        // part of this test.
        _posted.Clear();
        // The message tells the object's state, not the component's, so this posts True. Switching
        // the object off then posts nothing because the trigger is disabled, and enabling the
        // trigger on an inactive object posts nothing either; the second True comes when the
        // object is switched on.
        trigger.Enabled = false;
        b.SetActive(false);
        trigger.Enabled = true;
        b.SetActive(true);
        Assert.Equal(["activetrigger:B,True", "activetrigger:B,True"], _posted);

        b.SetActive(false);
        Assert.Equal("activetrigger:B,False", _posted[^1]);
    }
}
