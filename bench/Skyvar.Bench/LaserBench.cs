/*
 * Measures the hero's laser passing through a row of 100 targets. Run builds the controls, the
 * hero and the receivers, ticks once so that the components are running, and then times the
 * laser's own step, a full engine tick, and the laser's step again after the receivers are swapped
 * for gameplay entities. The laser keeps its heat from call to call, so each measured action also
 * cools it; without that it would overheat partway and later samples would time a laser that is
 * not firing.
 */
using Skyvar.Engine.UI;

namespace Skyvar.Bench;

using Engine = Skyvar.Engine.Engine;

/// <summary>One frame of the hero's laser through 100 receivers in a row: the ray cast, the sort and the damage.</summary>
public sealed class LaserBench : IBenchmark
{
    public string Name => "laser";

    /// <summary>Takes the damage and lets the beam go on, so every receiver on the ray is reached.</summary>
    sealed class PassingReceiver : Behaviour, ILaserDamageReceiver
    {
        /// <summary>
        /// Adds up over all frames; Run only asks whether it is above zero, which tells that the
        /// beam got this far.
        /// </summary>
        public float taken;
        public LaserHitBehavior HitBehavior => LaserHitBehavior.AttenuateAndPassThrough;
        public void ApplyLaserDamage(float damage) => taken += damage;
    }

    /// <summary>The in-run canvas with the two sticks and the melee button, as the game has it.</summary>
    static void BuildControls()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = new GameObject("GameplayCanvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        canvasGo.AddComponent<GameplayUiController>();
        Widget(canvasGo.transform, "Fixed Joystick", new Vector2(-700f, -300f), new Vector2(280f, 280f)).AddComponent<FixedJoystick>();
        Widget(canvasGo.transform, "Dynamic Joystick", new Vector2(-600f, -350f), new Vector2(660f, 340f)).AddComponent<DynamicJoystick>();
        var melee = Widget(canvasGo.transform, "近战", new Vector2(600f, -300f), new Vector2(170f, 170f));
        melee.AddComponent<Button>();
        melee.AddComponent<UiPointerDownRelay>();
    }

    static GameObject Widget(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // The parent is set without keeping the world position, and the offset and size follow, so
        // they are read relative to the canvas.
        rt.SetParent(parent, false);
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        go.AddComponent<Image>().raycastTarget = true;
        return go;
    }

    public void Run(BenchReport report)
    {
        var input = new ScriptedInput();
        using var e = new Engine(new EngineOptions { Seed = 1, Input = input });
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 6f;
        // Comes before the hero, so the sticks and the button exist by the time PlayerController
        // is added.
        BuildControls();

        var hero = new GameObject("Skyvar") { layer = 2 };
        var eye = new GameObject("EyePoint");
        eye.transform.SetParent(hero.transform, false);
        var laserGo = new GameObject("Laser");
        laserGo.transform.SetParent(hero.transform, false);
        var line = laserGo.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.sharedMaterial = new Material(Shader.Find("Skyvar/Beam"));
        var controller = hero.AddComponent<PlayerController>();
        controller.Aim.eyePoint = eye.transform;
        var laser = controller.Laser;
        // The settings let the beam cross the whole row: the hit limit is one above the 100
        // receivers, a multiplier of 1 leaves the damage undiminished, and 30 units reach past the
        // last box at x = 25.75.
        laser.maxAttenuationHitsBeforeStop = 101;
        laser.laserAttenuationMultiplier = 1f;
        laser.laserMaxDistance = 30f;

        var receivers = new List<PassingReceiver>();
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("R" + i) { layer = 7 };
            go.transform.position = new Vector3(1f + i * 0.25f, 0f, 0f);
            var box = go.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            // Boxes 0.1 wide stand 0.25 apart, so the beam meets them one after another with a gap
            // of 0.15 between.
            box.size = new Vector2(0.1f, 1f);
            receivers.Add(go.AddComponent<PassingReceiver>());
        }

        input.SetMouse(new Vector2(1900f, 540f));
        input.SetMouseButton(0, true);
        // With the button held and the mouse far to the right, this tick starts the components and
        // runs the controller once before the laser is called directly.
        e.Tick(1f / 60f);

        // The frame's laser work alone, as the Normal state calls it.
        void Frame()
        {
            laser.Tick(Vector2.right, eye.transform, cam, true);
            laser.ReduceLaserHeat(1f); // keep it from overheating over the run
        }

        Frame();
        int segments = laser.LaserSegmentsThisFrame.Count;
        int reached = receivers.Count(r => r.taken > 0f);
        report.Note($"receivers reached: {reached} of {receivers.Count}, segments: {segments}");
        report.Figure("laser frame through 100 receivers", Measure.Microseconds(Frame, 2000), "µs", 50);
        report.Figure("laser frame, steady-state allocation", Measure.BytesPerCall(Frame, 2000), "bytes", 0);

        // The button is still held, so here the controller drives the laser as part of the tick
        // and only the cooling is added by hand.
        report.Figure("whole engine frame with the laser firing", Measure.Microseconds(() => { e.Tick(1f / 60f); laser.ReduceLaserHeat(1f); }, 500), "µs");

        // The same row as real entities: each hit also flashes the actor and asks for its hit cue.
        for (int i = 0; i < receivers.Count; i++)
        {
            var go = receivers[i].gameObject;
            // Removes the component and keeps the object with its collider, so the row's geometry
            // does not change.
            Object.Destroy(receivers[i]);
            var entity = go.AddComponent<GameplayEntity>();
            // Enough health to outlast thousands of hits; an entity that died would shorten the
            // row during the measuring.
            entity.maxHealth = entity.currentHealth = 1e9f;
            entity.laserHitBehavior = LaserHitBehavior.AttenuateAndPassThrough;
        }
        // Lets the removed receivers go and the new entities start before the clock runs.
        e.Tick(1f / 60f);
        report.Figure("laser frame through 100 entities (flash, hit cue)", Measure.Microseconds(Frame, 1000), "µs");
        report.Figure("laser frame through 100 entities, allocation", Measure.BytesPerCall(Frame, 1000), "bytes", 0);
    }
}
