/*
 * Tests replicated values without a network: who may write, when handlers run, and how values are
 * named, cloned and ticked. Pair builds one owned and one non-owned copy in the same engine, but
 * nothing travels between them; arriving data is imitated by calling ApplyRemote or SetInitial
 * directly. Handlers record into Seen, so tests can check both that a change was announced and
 * that it was not.
 */
namespace Grau.Engine.Tests;

public class ReplicatedValueTests
{
    sealed class Bike : NetworkBehaviour
    {
        public NetVar<float> Lean = new();
        public NetVar<int> Gear = new(1);
        public NetVar<FixedString32> PlayerName = new(new FixedString32("Guest"));
        /// <summary>
        /// Written under the server's authority, unlike the other values, which use the default
        /// rule.
        /// </summary>
        public NetVar<bool> Badge = new(false, NetWrite.Server);
        public readonly List<string> Seen = new();
        /// <summary>
        /// Filled by reading Lean from within its own handler, which shows that the new value is
        /// stored before the handler is called.
        /// </summary>
        public float ValueSeenInsideHandler;

        public override void OnCreate()
        {
            Lean.OnValueChanged += (a, b) => { Seen.Add($"lean {a}->{b}"); ValueSeenInsideHandler = Lean.Value; };
            Gear.OnValueChanged += (a, b) => Seen.Add($"gear {a}->{b}");
        }
    }

    /// <summary>
    /// The engine is created before the entities, and the caller must dispose it. Only the second
    /// copy gives up ownership; the first keeps the offline default.
    /// </summary>
    static (Bike owned, Bike remote, TestEngine t) Pair()
    {
        var t = new TestEngine();
        var a = new Entity("a"); a.AddComponent<NetworkObject>(); var owned = a.AddComponent<Bike>();
        var b = new Entity("b"); b.AddComponent<NetworkObject>().SetOwnedLocally(false); var remote = b.AddComponent<Bike>();
        return (owned, remote, t);
    }

    [Fact]
    public void Owner_write_runs_the_handler_inside_the_write()
    {
        var (owned, _, t) = Pair();
        using var _t = t;
        owned.Lean.Value = 0.5f;
        Assert.Equal(["lean 0->0.5"], owned.Seen);
        Assert.Equal(0.5f, owned.ValueSeenInsideHandler);
        Assert.True(owned.Lean.IsDirty);
    }

    /// <summary>
    /// Ordinary float equality would get two cases wrong: it treats 0 and -0 as equal, and NaN as
    /// different from itself, which would raise a change on every repeated NaN write.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, false)]
    [InlineData(0f, -0f, true)]   // bitwise: -0 is a change
    [InlineData(float.NaN, float.NaN, false)]
    [InlineData(1f, 1.0000001f, true)]
    public void Equal_writes_are_bitwise(float first, float second, bool secondRaises)
    {
        var (owned, _, t) = Pair();
        using var _t = t;
        owned.Lean.Value = first;
        // The first write may have raised an event and set the flag; both are reset so that only
        // the second write is measured.
        owned.Seen.Clear();
        owned.Lean.IsDirty = false;
        owned.Lean.Value = second;
        Assert.Equal(secondRaises ? 1 : 0, owned.Seen.Count);
        Assert.Equal(secondRaises, owned.Lean.IsDirty);
    }

    [Fact]
    public void Non_owner_write_is_refused_with_a_log_and_no_exception()
    {
        var (_, remote, t) = Pair();
        using var _t = t;
        remote.Gear.Value = 3;
        Assert.Equal(1, remote.Gear.Value);
        Assert.Empty(remote.Seen);
        Assert.True(t.Log.Contains("Refused a write to replicated value 'Gear'"));
        // a value arriving from the owner is applied and announced on the remote copy
        remote.Gear.ApplyRemote(4);
        Assert.Equal(["gear 1->4"], remote.Seen);
        // An initial value is set silently, so the list still holds just the earlier change.
        remote.Gear.SetInitial(5);
        Assert.Single(remote.Seen);
    }

    [Fact]
    public void Offline_a_lone_copy_is_owner_server_and_host()
    {
        var (owned, _, t) = Pair();
        using var _t = t;
        Assert.True(owned.IsOwner);
        Assert.True(owned.IsServer);
        Assert.True(owned.IsHost);
        // This server-only write succeeds because an offline copy also counts as the server.
        owned.Badge.Value = true;
        Assert.True(owned.Badge.Value);
        // Names match the fields and follow their declaration order.
        Assert.Equal(["Lean", "Gear", "PlayerName", "Badge"], owned.Vars.Select(v => v.Name));
    }

    [Fact]
    public void Fixed_strings_cut_at_whole_characters()
    {
        Assert.Equal("Guest", new FixedString32("Guest").Value);
        var s = new string('a', 28) + "ção";
        Assert.Equal(new string('a', 28), new FixedString32(s).Value); // 'ç' needs 2 bytes: 30 > 29
        // The text limit is three bytes below the size in the type name: 29 for 32 and 509 for
        // 512.
        Assert.Equal(29, System.Text.Encoding.UTF8.GetByteCount(new FixedString32(new string('x', 40)).Value));
        // The emoji takes 4 bytes in UTF-8, and 27 + 4 = 31 exceeds 29, so it is dropped whole and
        // not split.
        var emoji = new string('b', 27) + "😀";
        Assert.Equal(new string('b', 27), new FixedString32(emoji).Value);
        Assert.Equal(509, System.Text.Encoding.UTF8.GetByteCount(new FixedString512(new string('y', 600)).Value));
    }

    [Fact]
    public void Cloned_copies_get_their_own_values()
    {
        using var t = new TestEngine();
        var tpl = Template.Create("bike", r => { r.AddComponent<NetworkObject>(); r.AddComponent<Bike>(); });
        var a = tpl.Instantiate().GetComponent<Bike>()!;
        var b = tpl.Instantiate().GetComponent<Bike>()!;
        a.Gear.Value = 2;
        Assert.Equal(1, b.Gear.Value);
        // Each clone's value must point to its own component; a link back to the template would
        // check ownership on the wrong object.
        Assert.Same(a, a.Gear.Behaviour);
    }

    [Fact]
    public void The_network_tick_runs_at_thirty_per_second_offline()
    {
        using var t = new TestEngine();
        int ticks = 0;
        Runtime.NetworkTick += () => ticks++;
        t.StepSeconds(1f);
        // One tick either way is allowed, because frame ends and tick times need not line up.
        Assert.InRange(ticks, 29, 31);
    }
}
