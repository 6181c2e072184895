using Skyvar.Content.Art;

namespace Skyvar.Content.Templates;

/// <summary>The street people: three civilians and the hero's fan ("Prefab/Human/…").</summary>
internal static class PeopleTemplates
{
    public const string Folder = "Prefab/Human/";
    public const string CivilianOffice = Folder + "Civilian_Office";
    public const string CivilianCasual = Folder + "Civilian_Casual";
    public const string CivilianTourist = Folder + "Civilian_Tourist";
    public const string SupporterFan = Folder + "Supporter_Fan";

    public static readonly string[] Civilians = { CivilianOffice, CivilianCasual, CivilianTourist };

    public static void Register(Skyvar.Engine.Engine engine)
    {
        foreach (var path in Civilians)
        {
            // Cutting off the folder turns "Prefab/Human/Civilian_Office" into "Civilian_Office",
            // which is both the object's name and its art key. It is declared inside the loop, so
            // each lambda keeps its own name.
            string name = path.Substring(Folder.Length);
            engine.Resources.Register(path, () => BuildCivilian(name));
        }
        engine.Resources.Register(SupporterFan, BuildSupporter);
    }

    static GameObject BuildCivilian(string name)
    {
        var go = Body(name, PhysicsLayers.Actor, "Idle", "Move", "HandsUp", "Hurt", "Death");
        var human = go.AddComponent<HumanController>();
        human.team = GameplayEntityTeam.Human;
        human.maxHealth = 10f;
        human.currentHealth = 10f;
        human.baseScoreOnDeath = 10;
        human.affectedByWorldScroll = true;
        // The street's own speed, so a standing civilian keeps its place on the pavement; the flight still shows
        // as 2.8 units a second to the right on top of it.
        human.worldScrollSpeed = 3.2f;
        human.fleeSpeed = 6f;
        human.defaultFacesRight = false;
        return go;
    }

    static GameObject BuildSupporter()
    {
        // On the shielded layer: falling debris must not kill a supporter and cost the hero its penalty.
        var go = Body("Supporter_Fan", PhysicsLayers.ShieldedActor, "Idle", "Hurt", "Death");
        var fan = go.AddComponent<SupporterController>();
        fan.team = GameplayEntityTeam.Supporter;
        fan.maxHealth = 10f;
        fan.currentHealth = 10f;
        fan.scorePenaltyOnDeath = 50;
        var bonus = go.AddComponent<SupporterPresenceScoreBonus>();
        bonus.scorePerSecond = 2f;
        bonus.requireSupporterTeam = true;
        go.AddComponent<WorldScrollMovement>().scrollSpeed = 3.2f;
        return go;
    }

    /// <summary>The root every street person shares: body renderer, clips, trigger box, kinematic body, spawn region.</summary>
    static GameObject Body(string actor, int layer, params string[] slots)
    {
        var go = new GameObject(actor) { layer = layer };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "GameplayYSort";
        var anim = go.AddComponent<SpriteFrameAnimator>();
        anim.spriteRenderer = sr;
        foreach (var slot in slots)
        {
            var clip = anim.GetClip(Enum.Parse<SpriteFrameAnimationKind>(slot));
            clip.frames = ArtLibrary.GetFrames(actor, slot).ToArray();
        }
        sr.sprite = anim.idleClip.HasFrames ? anim.idleClip.frames[0] : null;

        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.6f, 1.5f);
        box.offset = new Vector2(0f, 0.75f);
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;

        var region = go.AddComponent<PrefabSpawnRegion2D>();
        region.viewportMin = new Vector2(1.05f, 0.05f);
        region.viewportMax = new Vector2(1.15f, 0.2167f);
        region.worldZ = 0f;
        region.worldOffset = Vector2.zero;
        return go;
    }
}
