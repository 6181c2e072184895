namespace Skyvar.Engine.Tests.Physics;

/// <summary>
/// The step syncs only what reported a change. A twin world that syncs every collider and body in every step,
/// in the order they were registered, must come out the same to the last bit (poses, speeds, masses, where
/// each shape's fixtures are, the simulation's own order of bodies, contacts and proxies) through edits made
/// in any order, teleports, new and lost bodies, layer and matrix changes, switches, destroys and edits on
/// sleeping bodies.
/// </summary>
public class StepReferenceTests
{
    [Fact]
    public void Syncing_what_changed_matches_syncing_everything_bit_for_bit()
    {
        using var changed = new Twin(syncEverything: false);
        using var everything = new Twin(syncEverything: true);
        int heard = 0;
        for (int step = 0; step < Twin.Length; step++)
        {
            if (step == Twin.Asleep) Assert.True(changed.Awake() < 4, $"{changed.Awake()} pieces still awake: the edits on sleepers would prove little");
            changed.Step(step);
            everything.Step(step);
            Assert.Equal(everything.Log, changed.Log);
            heard += changed.Log.Count;
            Assert.True(everything.State() == changed.State(), $"step {step}: the worlds part\n{Difference(everything.State(), changed.State())}");
        }
        Assert.True(heard > 500, $"only {heard} callbacks: the scene does not exercise contacts");
    }

    static string Difference(string a, string b)
    {
        var x = a.Split('\n');
        var y = b.Split('\n');
        for (int i = 0; i < Math.Min(x.Length, y.Length); i++)
            if (x[i] != y[i]) return $"everything: {x[i]}\nchanged:    {y[i]}";
        return "(lengths differ)";
    }

    /// <summary>One world of the pair, built and edited the same way as the other.</summary>
    sealed class Twin : IDisposable
    {
        readonly PhysicsFixture f = new();
        public readonly List<string> Log = new();
        readonly List<Collider2D> all = new();
        readonly List<PolygonCollider2D> pieces = new();
        readonly List<Rigidbody2D> bodies = new();
        readonly List<BoxCollider2D> sleepers = new();
        GameObject platform, carrier, slab, sentry, billboard;

        static readonly Vector2[] Ell = { new(0, 0), new(0.8f, 0), new(0.8f, 0.3f), new(0.3f, 0.3f), new(0.3f, 0.8f), new(0, 0.8f) };

        public Twin(bool syncEverything)
        {
            f.Engine.MakeCurrent();
            f.Engine.Physics.syncEverything = syncEverything;
            Physics2D.SetLayerCollisionMask(8, (1 << 9) | (1 << 8) | (1 << 0));
            // A pit, so that the pieces pile up and touch each other: contact order shows in their last bits.
            all.Add(f.Box("Street", 0, -0.5f, 30, 1, layer: 9));
            all.Add(f.Box("WallLeft", -2.2f, 2, 0.4f, 4, layer: 9));
            all.Add(f.Box("WallRight", 2.2f, 2, 0.4f, 4, layer: 9));
            for (int i = 0; i < 4; i++) all.Add(f.Box("Prop" + i, 4 + i * 2.5f, 0.25f, 0.5f, 0.5f));
            platform = f.Obj("Platform", 4, 2f);
            platform.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            var deck = f.Box("Deck", 0, 0, 3, 0.3f, layer: 9);
            deck.transform.SetParent(platform.transform, false);
            all.Add(deck);
            carrier = f.Obj("Carrier", 9, 3f);
            carrier.AddComponent<Rigidbody2D>().gravityScale = 0f;
            var arm = f.Box("Arm", 0.5f, 0, 1, 0.2f);
            arm.transform.SetParent(carrier.transform, false);
            all.Add(arm);
            slab = f.Polygon("Slab", 5, 3f, PhysicsFixture.Rect(0, 0, 2, 0.4f)).gameObject;
            slab.layer = 8;
            all.Add(slab.GetComponent<Collider2D>());
            all.Add(f.Box("Zone", 0, 1, 4, 3, trigger: true));
            // Boxes on a layer that touches nothing (no fixtures at all) until they are moved to the debris layer.
            Physics2D.SetLayerCollisionMask(12, 0);
            for (int i = 0; i < 5; i++)
            {
                var b = f.Box("Sleeper" + i, -1.6f + i * 0.8f, 9f, 0.5f, 0.5f, layer: 12);
                sleepers.Add(b);
                all.Add(b);
            }
            // A body-less sign under a plain parent that moves: its implicit body must follow.
            billboard = f.Obj("Billboard", -6, 0.6f);
            var sign = f.Box("Sign", 0, 0, 1.5f, 0.2f);
            sign.transform.SetParent(billboard.transform, false);
            all.Add(sign);
            // A kinematic sentry whose only shape is a trigger resting on the street: it has no Aether body.
            sentry = f.Obj("Sentry", 7, 0.2f);
            sentry.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            var eye = f.Box("SentryEye", 0, 0, 0.6f, 0.6f, trigger: true);
            eye.transform.SetParent(sentry.transform, false);
            all.Add(eye);
            var rnd = new System.Random(9);
            for (int i = 0; i < 18; i++)
            {
                var pc = f.Polygon("Piece" + i, -1.5f + (i % 3) * 1.1f + (float)rnd.NextDouble() * 0.2f, 1 + (i / 3) * 1.1f, Ell);
                pc.gameObject.layer = 8;
                pc.transform.rotation = Quaternion.Euler(0, 0, (float)rnd.NextDouble() * 360f);
                var rb = pc.gameObject.AddComponent<Rigidbody2D>();
                rb.angularVelocity = (float)rnd.NextDouble() * 200f - 100f;
                pieces.Add(pc);
                bodies.Add(rb);
                all.Add(pc);
            }
            foreach (var c in all) f.Listen(c.gameObject).sink = Log;
        }

        public const int Asleep = 420, Length = Asleep + 40;

        public void Step(int step)
        {
            f.Engine.MakeCurrent();
            Log.Clear();
            platform.transform.position += new Vector3(0.05f, 0, 0);
            if (step % 20 == 0) billboard.transform.position += new Vector3(0.1f, 0, 0);
            switch (step)
            {
                case 70:
                    // Edits in the reverse of the order the colliders were made in, inside the pile.
                    for (int i = pieces.Count - 1; i >= 9; i--) pieces[i].offset = new Vector2(0.002f * i, 0);
                    break;
                case 80:
                    for (int i = 16; i >= 6; i -= 2) pieces[i].transform.position += new Vector3(0.02f, 0.05f, 0);
                    break;
                case 90: slab.AddComponent<Rigidbody2D>(); break; // a chunk turned into debris
                case 95: pieces[2].transform.SetParent(carrier.transform, true); break;
                case 100: Physics2D.IgnoreLayerCollision(8, 0, true); break;
                case 105: pieces[3].gameObject.layer = 0; pieces[1].gameObject.layer = 0; break;
                case 110: bodies[5].simulated = false; all[1].enabled = false; break;
                case 115: bodies[5].simulated = true; all[1].enabled = true; break;
                case 120: Object.Destroy(bodies[6]); Object.Destroy(pieces[7].gameObject); break;
                case 125: bodies[8].bodyType = RigidbodyType2D.Kinematic; break;
                case 130: pieces[10].gameObject.SetActive(false); ((BoxCollider2D)all[3]).size = new Vector2(0.5f, 1.5f); break;
                case 135: pieces[10].gameObject.SetActive(true); break;
                case 150: Object.Destroy(carrier.GetComponent<Rigidbody2D>()); break; // its arm is left without a body
                case 160:
                    // New pieces whose bodies come in the reverse order of their shapes.
                    var fresh = new List<GameObject>();
                    for (int i = 0; i < 5; i++)
                    {
                        var pc = f.Polygon("Late" + i, -1.5f + (i % 3) * 1.1f, 6 + i * 0.9f, Ell);
                        pc.gameObject.layer = 8;
                        f.Listen(pc.gameObject).sink = Log;
                        fresh.Add(pc.gameObject);
                    }
                    for (int i = fresh.Count - 1; i >= 0; i--) bodies.Add(fresh[i].AddComponent<Rigidbody2D>());
                    break;
                case 170:
                    for (int i = sleepers.Count - 1; i >= 0; i--)
                    {
                        sleepers[i].gameObject.layer = 8;
                        bodies.Add(sleepers[i].gameObject.AddComponent<Rigidbody2D>());
                    }
                    break;
                case 175:
                    // New bodies and shapes, then one of the first switched off: the last ones take its places in
                    // the world's lists, so their order there is no longer the order they were made in.
                    for (int i = 0; i < 3; i++)
                    {
                        var pc = f.Polygon("Extra" + i, -1f + i * 0.9f, 5f, Ell);
                        pc.gameObject.layer = 8;
                        f.Listen(pc.gameObject).sink = Log;
                        bodies.Add(pc.gameObject.AddComponent<Rigidbody2D>());
                    }
                    pieces[0].gameObject.SetActive(false);
                    all[4].gameObject.SetActive(false);
                    break;
                case 180: sentry.GetComponent<Rigidbody2D>().simulated = false; break;
                case 185: sentry.GetComponent<Rigidbody2D>().simulated = true; break;
                // The pile is asleep by now: what is set on a sleeper must reach it through its own notes.
                case Asleep + 5:
                    var asleep = bodies.Where(b => b.IsAlive() && b.aether != null && !b.aether.Awake).Take(5).ToArray();
                    Assert.Equal(5, asleep.Length);
                    asleep[0].AddForce(new Vector2(0, 400));
                    asleep[1].linearVelocity = new Vector2(2, 3);
                    asleep[2].gravityScale = -0.5f;
                    asleep[3].mass = 20f;
                    asleep[4].bodyType = RigidbodyType2D.Kinematic;
                    break;
            }
            f.Steps(1);
        }

        public int Awake() => bodies.Count(b => b.IsAlive() && b.aether != null && b.aether.Awake);

        /// <summary>Every object's pose and every body's speed as exact bits, and where each shape's fixtures are.</summary>
        public string State()
        {
            f.Engine.MakeCurrent();
            var sb = new System.Text.StringBuilder();
            // The simulation's own order of bodies and contacts: it decides the order the solver works in.
            var aether = f.Engine.Physics.Aether;
            foreach (var b in aether.BodyList) sb.Append(b.Tag is Rigidbody2D rb ? rb.name : "implicit").Append(' ');
            sb.Append('\n');
            var head = aether.ContactManager.ContactList;
            for (var ct = head.Next; ct != null && ct != head; ct = ct.Next)
                sb.Append(((Collider2D)ct.FixtureA.Tag).name).Append('/').Append(((Collider2D)ct.FixtureB.Tag).name).Append(ct.IsTouching ? "+ " : " ");
            sb.Append('\n');
            foreach (var c in Object.FindObjectsOfType<Collider2D>(true))
            {
                sb.Append(c.name).Append(" fixtures ").Append(c.fixtures.Count).Append(' ');
                var b = c.fixtureBody;
                if (b == null) sb.Append("none");
                else sb.Append(b.BodyType).Append(b.World != null ? " in world at " : " out at ")
                       .Append(BitConverter.SingleToInt32Bits(b.Position.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(b.Position.Y))
                       .Append(" mass ").Append(BitConverter.SingleToInt32Bits(b.Mass));
                // The broad phase's proxy ids: the order fixtures are made in decides them, and they the contact order.
                foreach (var fx in c.fixtures) sb.Append(" proxy ").Append(fx.ProxyCount > 0 ? fx.Proxies[0].ProxyId : -1);
                sb.Append('\n');
            }
            foreach (var tr in Object.FindObjectsOfType<Transform>(true))
            {
                var p = tr.position;
                sb.Append(tr.name).Append(' ').Append(BitConverter.SingleToInt32Bits(p.x)).Append(' ').Append(BitConverter.SingleToInt32Bits(p.y))
                  .Append(' ').Append(BitConverter.SingleToInt32Bits(tr.rotation.z));
                if (tr.GetComponent<Rigidbody2D>() is { } rb)
                    sb.Append(" v ").Append(BitConverter.SingleToInt32Bits(rb.linearVelocity.x)).Append(' ').Append(BitConverter.SingleToInt32Bits(rb.linearVelocity.y));
                sb.Append('\n');
            }
            return sb.ToString();
        }

        public void Dispose() => f.Dispose();
    }
}
