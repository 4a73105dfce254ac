/*
 * Checks two things the rest of the engine leans on: the order in which behaviours update, and
 * which engine is current on the thread. The order test adds behaviours that log their name in
 * Update and compares the list after a frame. The engine tests set, replace and clear
 * Engine.Current, then see what creating objects, copying templates and asking for app services do
 * in each state.
 */
using TriFret.Platform;

namespace TriFret.Platform.Tests.Core;

public class OrderAndLifetimeTests
{
    [Fact]
    public void Updates_run_by_update_order_then_creation_order_and_a_behaviour_made_mid_pass_joins_its_place_next_frame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a");
        // Added in an order that differs from the expected one, so the result can only come from
        // the update order. The two plain behaviours share one order and fall back on creation
        // order.
        go.AddComponent<Late>().Init("late", log);
        go.AddComponent<Plain>().Init("plain 1", log);
        go.AddComponent<Early>().Init("early", log);
        var spawner = go.AddComponent<Plain>().Init("plain 2", log);
        host.Step();
        Assert.Equal(["early", "plain 1", "plain 2", "late"], log);

        // Runs inside the Update of "plain 2", when the place of an Early behaviour in that pass
        // is already over. The log is cleared after that frame, so only the following one is
        // compared.
        spawner.Spawn = () => go.AddComponent<Early>().Init("early 2", log);
        host.Step();
        log.Clear();
        host.Step();
        Assert.Equal(["early", "early 2", "plain 1", "plain 2", "late"], log);
    }

    [Fact]
    public void A_new_engine_replaces_one_left_on_the_thread_and_shutting_down_clears_it()
    {
        var leftover = new HeadlessHost().Engine;
        var engine = new Engine();
        Assert.Same(engine, Engine.Current);
        Assert.Same(engine, new GameObject("mine").Engine);
        // The new object was registered with the replacing engine, and nothing remains in the one
        // it replaced.
        Assert.Empty(leftover.Objects);

        engine.Shutdown();
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void Copies_and_app_services_need_an_explicit_engine_and_data_folder()
    {
        var template = GameObject.CreateTemplate("template");
        // Clears whatever engine the thread still holds, since Instantiate without a parent needs
        // a current one to put the copy in.
        Engine.Current = null;
        var error = Assert.Throws<InvalidOperationException>(() => GameObject.Instantiate(template));
        Assert.Contains("no engine", error.Message);

        // Copying into a template stays possible without an engine.
        var holder = GameObject.CreateTemplate("holder");
        // The parent is a template, so the copy becomes a template too and needs no engine.
        Assert.True(GameObject.Instantiate(template, holder.Transform).IsTemplate);

        // Only an engine that allows scratch data (the headless host's) makes a temporary data folder.
        Assert.Throws<InvalidOperationException>(() => new Engine().App);
        var host = new HeadlessHost();
        Assert.True(host.Engine.ScratchDataAllowed);
        Assert.NotNull(host.Engine.App.DataPath);
        Assert.True(host.Engine.UsesScratchData);
        // Reading App above created a real folder on disk, so the test removes it.
        Directory.Delete(host.Engine.App.DataPath, recursive: true);
    }

    private class Plain : Behaviour
    {
        private string name = "";
        private List<string> log = [];

        public Action? Spawn { get; set; }

        public Plain Init(string n, List<string> l)
        {
            name = n;
            log = l;
            return this;
        }

        protected internal override void Update()
        {
            log.Add(name);
            Spawn?.Invoke();
            // Cleared after the call so that one assignment creates one behaviour, not another in
            // every later frame.
            Spawn = null;
        }
    }

    /// <summary>
    /// Sorts before the unmarked Plain, just as the positive value on Late sorts after it. Both
    /// inherit Update, so only the order differs.
    /// </summary>
    [UpdateOrder(-5)]
    private sealed class Early : Plain;

    [UpdateOrder(5)]
    private sealed class Late : Plain;
}
