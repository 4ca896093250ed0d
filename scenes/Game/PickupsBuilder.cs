using System.Numerics;
using Zorvak.Game.Economy;
using Zorvak.Game.Garage;
using Zorvak.Host;
using Zorvak.Scenes.City;
using Zorvak.Scenes.Content;

namespace Zorvak.Scenes.Game;

/// <summary>
/// What the city hides for the player to pick up: coins at their spawn points, the twenty secret
/// packs, the part drops, the sound each leaves behind; and the nitro the packs unlock, on the
/// player's car and the game screen.
/// </summary>
public static class PickupsBuilder
{
    /// <summary>Boost and recharge lengths of the nitro, in seconds.</summary>
    public const float NitroBoostSeconds = 6f;
    public const float NitroRechargeSeconds = 25f;

    /// <summary>Which part each drop unlocks (its number in the garage's drop table).</summary>
    public static readonly (string name, int id)[] Drops =
    {
        ("Drop_wheel03", 1), ("Drop_wheel04", 2), ("Drop_wheel05", 3), ("Drop_spoiler02", 4), ("Drop_spoiler03", 5), ("Drop_wheel06", 6),
    };

    /// <summary>
    /// These colours must stay above the mesh fields. Static initialisers run in the order they are
    /// written, and the coin, gear and parcel meshes read the colours while being built; a colour
    /// moved below them would still be unset at that moment.
    /// </summary>
    private static readonly Color CoinGold = new(1f, 0.78f, 0.18f);
    private static readonly Color CoinRim = new(0.86f, 0.58f, 0.1f);
    private static readonly Color PartSteel = new(0.55f, 0.85f, 1f);
    private static readonly Color PartDark = new(0.2f, 0.36f, 0.52f);
    private static readonly Color PackViolet = new(0.55f, 0.22f, 0.85f);
    private static readonly Color PackRibbon = new(1f, 0.85f, 0.3f);

    /// <summary>
    /// The materials and the sound come first because the coin template captures both. The hud is
    /// only needed for the nitro's button and panel.
    /// </summary>
    public static void Build(Scene scene, CityLayout city, SceneObject car, GameHud hud)
    {
        var materials = new PickupMaterials();
        var sound = PickupSoundTemplate();
        var coin = CoinTemplate(materials, sound);

        // A spawn point gets the template and no coin yet; all the points share the one template.
        foreach (var p in city.PlacementsOfKind(PlacementKind.CoinSpawn))
            scene.Find(p.Name)?.AddComponent<MoneySpawnPoint>(m => m.money_pref = coin);

        foreach (var p in city.PlacementsOfKind(PlacementKind.SecretPack))
        {
            var spot = scene.Find(p.Name);
            if (spot is null) continue;
            // The pack's number is whatever follows the last underscore, so a name ending in "_07"
            // gives 7. A name that does not end in a number makes the parse throw and stops the
            // build, so placements of this kind must keep that ending.
            int number = int.Parse(p.Name.AsSpan(p.Name.LastIndexOf('_') + 1), System.Globalization.CultureInfo.InvariantCulture);
            SecretPack(spot, number, materials, sound);
        }

        var dropController = scene.CreateObject("Drop_controller").AddComponent<Drop_controller>();
        foreach (var (name, id) in Drops)
        {
            var spot = scene.Find(name);
            if (spot is null) continue;
            Drop(spot, id, materials, sound);
            switch (id)
            {
                case 1: dropController.drop_wheel03 = spot; break;
                case 2: dropController.drop_wheel04 = spot; break;
                case 3: dropController.drop_wheel05 = spot; break;
                case 4: dropController.drop_spoiler02 = spot; break;
                case 5: dropController.drop_spoiler03 = spot; break;
            }
        }

        AddNitro(car, hud, materials);
    }

    /// <summary>
    /// Held in an instance made by each Build call, so a change to one material shows on everything
    /// that call built with it. The glows and the beacon are unlit and mostly see-through (alpha
    /// 0.22 to 0.32), which keeps the model inside them visible.
    /// </summary>
    private sealed class PickupMaterials
    {
        public readonly Material Coin = new("pickup_coin", Color.White) { Smoothness = 0.85f, Emission = new Color(0.35f, 0.24f, 0.02f) };
        public readonly Material Part = new("pickup_part", Color.White) { Smoothness = 0.9f, Emission = new Color(0.05f, 0.22f, 0.35f) };
        public readonly Material Pack = new("pickup_pack", Color.White) { Smoothness = 0.5f, Emission = new Color(0.18f, 0.06f, 0.28f) };
        public readonly Material Drop = new("pickup_drop", Color.White) { Smoothness = 0.6f };
        public readonly Material MoneyGlow = new("glow_money", new Color(1f, 0.85f, 0.3f, 0.28f)) { Transparent = true, Unlit = true };
        public readonly Material PartGlow = new("glow_part", new Color(0.4f, 0.8f, 1f, 0.32f)) { Transparent = true, Unlit = true };
        public readonly Material PackGlow = new("glow_pack", new Color(0.75f, 0.45f, 1f, 0.25f)) { Transparent = true, Unlit = true };
        public readonly Material Beacon = new("glow_drop", new Color(0.4f, 1f, 0.6f, 0.22f)) { Transparent = true, Unlit = true };
        public readonly Material Flame = new("nitro_flame", new Color(0.45f, 0.75f, 1f, 0.85f)) { Transparent = true, Unlit = true };
    }

    // ---- Coins ----

    /// <summary>
    /// A coin: a spinning, bobbing gold piece with a warm glow, or (rarely) a blue steel gear with
    /// a cold one. Both models hang off one spinning joint; the coin shows the one it rolled.
    /// </summary>
    private static Template CoinTemplate(PickupMaterials m, Template sound) => new("coin", s =>
    {
        // The models hang under the spinning joint and the glows directly under the root, so the
        // animator's joint turns only the models.
        var root = s.CreateObject("coin");
        var spin = root.CreateChild("coin_spin", new Vector3(0, 0.1f, 0));
        var money = spin.CreateChild("money_model");
        money.AddComponent<MeshRenderer>(r => { r.Mesh = CoinMesh; r.Material = m.Coin; r.CastShadows = false; });
        var part = spin.CreateChild("goldpart_model");
        part.AddComponent<MeshRenderer>(r => { r.Mesh = GearMesh; r.Material = m.Part; r.CastShadows = false; });
        var moneyGlow = root.CreateChild("money_light", new Vector3(0, 0.1f, 0));
        moneyGlow.AddComponent<MeshRenderer>(r => { r.Mesh = GlowMesh; r.Material = m.MoneyGlow; r.CastShadows = false; });
        var partGlow = root.CreateChild("goldpart_light", new Vector3(0, 0.1f, 0));
        partGlow.AddComponent<MeshRenderer>(r => { r.Mesh = GlowMesh; r.Material = m.PartGlow; r.CastShadows = false; });

        root.AddComponent<Animator>(a => { a.Idle = CoinSpin; a.RootJoint = "coin_spin"; a.CrossFade = 0f; });
        // The reach is more than twice the coin's own radius of 0.46, so brushing past is enough
        // to touch it.
        TriggerSphere(root, 1.1f);
        root.AddComponent<moneta>(c =>
        {
            c.moneymodel = money; c.goldpartmodel = part; c.moneyLight = moneyGlow; c.goldpartLight = partGlow;
            c.ring_sound_destroy = sound;
        });
        return root;
    });

    /// <summary>One turn every 1.6 s and a gentle bob.</summary>
    private static readonly AnimationClip CoinSpin = AnimationClip.Procedural("coin_spin", 1.6f, loop: true, (t, pose) =>
    {
        // With t in seconds, 0.4 gives a quarter turn and the top of the bob (0.12 up), and 1.2
        // gives three quarters and the bottom. At 1.6 the angle is a full 360 and the sine is back
        // at zero, so the loop closes without a jump. The 1.6 here has to match the clip's length.
        pose.Set("coin_spin", 0f, t / 1.6f * 360f, 0f);
        pose.RootOffset = new Vector3(0, 0.12f * MathF.Sin(t / 1.6f * MathF.Tau), 0);
    });

    private static readonly Mesh CoinMesh = Build("coin_money", mb =>
    {
        // A disc standing on edge, facing Z, with a raised rim and a bar across its face.
        mb.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2);
        // The second cylinder is wider but thinner than the first, so it shows only as a ring from
        // 0.42 to 0.46, and the two never share a face.
        mb.AddCylinder(Vector3.Zero, 0.42f, 0.08f, 20, CoinGold);
        mb.AddCylinder(Vector3.Zero, 0.46f, 0.05f, 20, CoinRim);
        mb.Transform = Matrix4x4.Identity;
        // Back in upright axes, the bars are 0.12 deep against the disc's 0.08, so they stand out
        // by 0.02 on both faces and the coin reads the same from either side.
        mb.AddBox(new Vector3(0, 0, 0), new Vector3(0.1f, 0.5f, 0.12f), CoinRim);
        mb.AddBox(new Vector3(0, 0.12f, 0), new Vector3(0.32f, 0.07f, 0.12f), CoinRim);
        mb.AddBox(new Vector3(0, -0.12f, 0), new Vector3(0.32f, 0.07f, 0.12f), CoinRim);
    });

    private static readonly Mesh GearMesh = Build("coin_gold_part", mb =>
    {
        // A cog: a hub, eight teeth round it and an axle hole drawn dark.
        mb.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2);
        mb.AddCylinder(Vector3.Zero, 0.34f, 0.16f, 16, PartSteel);
        // Longer than the hub by 0.04, so its dark ends come out past both faces instead of being
        // buried in the steel.
        mb.AddCylinder(Vector3.Zero, 0.12f, 0.2f, 10, PartDark);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f;
            // The left matrix applies first: the tooth is laid into the disc's plane and then
            // swung round the axle by 45 degrees a step. The order matters, since the second turn
            // must be about the axle, which by then points along Z.
            mb.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateRotationZ(a);
            // Centred 0.42 out and 0.16 long, a tooth runs from the hub's edge at 0.34 to 0.50.
            // Its 0.16 thickness equals the hub's.
            mb.AddBox(new Vector3(0, 0, 0.42f), new Vector3(0.14f, 0.16f, 0.16f), PartSteel);
        }
        mb.Transform = Matrix4x4.Identity;
    });

    /// <summary>
    /// White, so that one mesh serves the coin, part and pack glows, with the tint coming from the
    /// material.
    /// </summary>
    private static readonly Mesh GlowMesh = Build("pickup_glow", mb => mb.AddSphere(Vector3.Zero, 0.75f, 6, 12, Color.White));

    // ---- Secret packs ----

    private static void SecretPack(SceneObject spot, int number, PickupMaterials m, Template sound)
    {
        spot.CreateChild("pack_model", new Vector3(0, 0.1f, 0)).AddComponent<MeshRenderer>(r => { r.Mesh = PackMesh; r.Material = m.Pack; });
        spot.CreateChild("pack_glow", new Vector3(0, 0.15f, 0)).AddComponent<MeshRenderer>(r => { r.Mesh = GlowMesh; r.Material = m.PackGlow; r.CastShadows = false; });
        // Twice the parcel's width and depth, so the player need not walk into its middle.
        TriggerBox(spot, new Vector3(1.4f, 1.6f, 1.4f));
        spot.AddComponent<secretpack>(p => { p.pack_nomber = number; p.ring_sound_destroy = sound; });
    }

    private static readonly Mesh PackMesh = Build("secret_pack", mb =>
    {
        // A wrapped parcel: a violet box tied with a gold ribbon both ways and a bow on top.
        mb.AddBox(Vector3.Zero, new Vector3(0.7f, 0.55f, 0.7f), PackViolet);
        // Both ribbons are 0.04 larger than the box where they wrap it, so they stand 0.02 proud.
        // At equal size their faces would coincide with the box's and flicker.
        mb.AddBox(Vector3.Zero, new Vector3(0.74f, 0.59f, 0.12f), PackRibbon);
        mb.AddBox(Vector3.Zero, new Vector3(0.12f, 0.59f, 0.74f), PackRibbon);
        mb.AddSphere(new Vector3(-0.1f, 0.34f, 0), 0.09f, 3, 6, PackRibbon);
        mb.AddSphere(new Vector3(0.1f, 0.34f, 0), 0.09f, 3, 6, PackRibbon);
    });

    // ---- Part drops ----

    private static void Drop(SceneObject spot, int id, PickupMaterials m, Template sound)
    {
        // Ids 4 and 5 are the spoilers in the Drops table and any other id gets the wheel. A new
        // spoiler drop must be added here too, or it will look like a wheel.
        var mesh = id is 4 or 5 ? SpoilerDropMesh : WheelDropMesh;
        spot.CreateChild("drop_model").AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = m.Drop; });
        // A faint green column over it, so a player who is near can spot it between the trees.
        spot.CreateChild("drop_beacon", new Vector3(0, 2.5f, 0)).AddComponent<MeshRenderer>(r => { r.Mesh = BeaconMesh; r.Material = m.Beacon; r.CastShadows = false; });
        TriggerBox(spot, new Vector3(1.8f, 2f, 1.8f));
        spot.AddComponent<Drop_object>(d => { d.idetificator = id; d.ring_sound_destroy = sound; });
    }

    private static readonly Mesh WheelDropMesh = Build("drop_wheel", mb =>
    {
        var crate = new Color(0.55f, 0.4f, 0.22f);
        mb.AddBox(new Vector3(0, -0.35f, 0), new Vector3(0.9f, 0.5f, 0.9f), crate);
        // The turn lays the wheel's axle along X so it stands on its tread, and the move then
        // lifts it over the crate. Swapped, the turn would swing the lift round as well and leave
        // the wheel 0.3 to the side.
        mb.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.3f, 0);
        mb.AddCylinder(Vector3.Zero, 0.36f, 0.24f, 16, new Color(0.1f, 0.1f, 0.11f));
        // The pale hub is 0.02 longer than the tyre, so it shows on both sides.
        mb.AddCylinder(Vector3.Zero, 0.24f, 0.26f, 10, new Color(0.85f, 0.86f, 0.9f));
        mb.Transform = Matrix4x4.Identity;
    });

    private static readonly Mesh SpoilerDropMesh = Build("drop_spoiler", mb =>
    {
        var crate = new Color(0.55f, 0.4f, 0.22f);
        mb.AddBox(new Vector3(0, -0.35f, 0), new Vector3(1.3f, 0.5f, 0.7f), crate);
        var wing = new Color(0.9f, 0.3f, 0.15f);
        mb.AddBox(new Vector3(0, 0.25f, 0), new Vector3(1.4f, 0.06f, 0.36f), wing);
        // The struts span -0.13 to 0.23, which sinks them a little into both the crate (top at
        // -0.10) and the wing (underside at 0.22), leaving no gap at either end.
        mb.AddBox(new Vector3(-0.5f, 0.05f, 0), new Vector3(0.06f, 0.36f, 0.2f), wing);
        mb.AddBox(new Vector3(0.5f, 0.05f, 0), new Vector3(0.06f, 0.36f, 0.2f), wing);
    });

    /// <summary>
    /// The cylinder is centred on its origin and 5 high; placed 2.5 above the spot, it stands with
    /// its foot at the spot's own height.
    /// </summary>
    private static readonly Mesh BeaconMesh = Build("drop_beacon", mb => mb.AddCylinder(Vector3.Zero, 0.5f, 5f, 10, Color.White));

    // ---- Pickup sound ----

    /// <summary>The chime left where something was picked up: a rising two-note sparkle.</summary>
    private static Template PickupSoundTemplate()
    {
        // Synthesised here, outside the factory, so every sound object made from the template
        // plays the same clip instead of computing a new one.
        var clip = PickupChime();
        return new Template("money_ring", s =>
        {
            var o = s.CreateObject("money_ring");
            o.AddComponent<AudioSource>(a => { a.Spatial = true; a.MinDistance = 6f; a.MaxDistance = 80f; a.Volume = 0.8f; });
            o.AddComponent<money_ring_destroy>(d => d.money_ring = clip);
            return o;
        });
    }

    private static AudioClip PickupChime()
    {
        var a = Synth.Decay(Synth.Tone(0.35f, 1318.5f, Synth.Wave.Sine), 0.12f);
        // The second note is about one and a half times the first in pitch and enters 0.07 s
        // later; the shimmer starts with it, exactly an octave higher. Normalising comes after the
        // mix, so changing one gain shifts the balance and not the peak level.
        var b = Synth.Decay(Synth.Tone(0.5f, 1975.5f, Synth.Wave.Sine), 0.18f);
        var shimmer = Synth.Decay(Synth.Tone(0.5f, 3951f, Synth.Wave.Triangle, 0.3f), 0.08f);
        return Synth.Clip("money_ring", Synth.Normalize(Synth.Mix((a, 0f, 0.7f), (b, 0.07f, 0.8f), (shimmer, 0.07f, 0.25f)), 0.7f));
    }

    // ---- Nitro ----

    private static void AddNitro(SceneObject car, GameHud hud, PickupMaterials m)
    {
        // Flames from both tailpipes and a stream of blue sparks behind the car.
        var flames = car.CreateChild("nitro_effect_1", new Vector3(0, -0.3f, CarModel.RearZ - 0.05f));
        // Both flames share one parent, which lets Nitro handle them as a single effect.
        foreach (float x in new[] { -0.45f, 0.45f })
        {
            var flame = flames.CreateChild("nitro_flame", new Vector3(x, 0, 0));
            flame.AddComponent<MeshRenderer>(r => { r.Mesh = FlameMesh; r.Material = m.Flame; r.CastShadows = false; });
        }
        // The half turn about Y makes the emitter face the rear of the car.
        var sparks = car.CreateChild("nitro_effect_2", new Vector3(0, -0.25f, CarModel.RearZ - 0.3f), new Vector3(0, 180, 0));
        sparks.AddComponent<ParticleSystem>(p =>
        {
            // At 90 a second living 0.45 s, about 40 sparks exist at once, well under the cap of
            // 120. Raising the rate or the lifetime beyond three times the present product would
            // run into it.
            p.EmissionRate = 90f; p.Lifetime = 0.45f; p.Speed = 7f; p.Spread = 12f; p.Size = 0.16f; p.EndSize = 0.02f;
            p.StartColor = new Color(0.55f, 0.85f, 1f, 0.9f); p.EndColor = new Color(0.2f, 0.4f, 1f, 0f); p.Gravity = 0f; p.MaxParticles = 120;
        });
        var sound = car.CreateChild("nitro_sound").AddComponent<AudioSource>(a => { a.Clip = NitroRoar(); a.Loop = true; a.Spatial = true; a.MinDistance = 5f; a.MaxDistance = 120f; });

        // The button sits beside the horn on the driving panel, so it shows only while driving;
        // the recharge panel takes its place while the boost runs.
        var canvas = hud.Canvas.FindChild("Panel_driving") ?? hud.Canvas;
        var button = canvas.CreateChild("Nitro_begin", new Vector3(-340, -350, 0));
        var b = button.AddComponent<Button>(x =>
        {
            x.AnchorMin = x.AnchorMax = x.Pivot = new Vector2(1, 1); x.Size = new Vector2(130, 110); x.Shortcuts = new[] { Key.N };
            x.NormalColor = new Color(0.1f, 0.3f, 0.6f, 0.9f); x.HoverColor = new Color(0.15f, 0.4f, 0.75f, 0.95f);
        });
        var buttonText = button.CreateChild("Nitro_begin_text").AddComponent<Label>(l => { l.Text = "NITRO"; l.FontSize = 30; l.Size = new Vector2(130, 110); });
        // The key hint is left out only when the controls setting is "touch"; with no setting the
        // default "simple" applies and the hint is shown.
        if (GameSettings.Of(car.Host).Get("controls", "simple") != "touch") GameHudBuilder.AddKeyCap(button, "Nitro_begin", new Vector2(130, 110), b.Shortcuts);

        // Position, anchors and size repeat the button's, so the panel covers exactly the same
        // place. Move or resize both together.
        var panel = canvas.CreateChild("nitro_panel", new Vector3(-340, -350, 0));
        panel.AddComponent<Image>(i => { i.AnchorMin = i.AnchorMax = i.Pivot = new Vector2(1, 1); i.Size = new Vector2(130, 110); i.Color = new Color(0.04f, 0.06f, 0.12f, 0.85f); i.CornerRadius = 12; });
        var panelText = panel.CreateChild("nitro_panel_text", new Vector3(0, 18, 0)).AddComponent<Label>(l => { l.Text = ""; l.FontSize = 22; l.Size = new Vector2(130, 40); });
        // The bar grows from its left edge: its pivot is on the left, so a narrower scale shortens it from the right.
        var line = panel.CreateChild("nitro_panel_line", new Vector3(-55, -24, 0));
        // Starting at -55 and 110 wide, the full bar is centred in the 130 wide panel with 10 to
        // spare at each end.
        line.AddComponent<Image>(i => { i.Pivot = new Vector2(0, 0.5f); i.Size = new Vector2(110, 16); i.Color = new Color(0.35f, 0.75f, 1f); i.CornerRadius = 6; });

        // Added after the effects, sound and widgets because it takes references to all of them.
        var nitro = car.AddComponent<Nitro>(n =>
        {
            n.nitro_maxtimer = NitroBoostSeconds; n.nitro_reload_maxtimer = NitroRechargeSeconds;
            n.nitro_button = button; n.nitro_panel = panel; n.nitro_panel_line = line;
            n.nitro_effect_1 = flames; n.nitro_effect_2 = sparks; n.nitro_sound = sound;
            n.nitro_button_text = buttonText; n.nitro_panel_text = panelText;
        });
        // Needs the finished component, so the button is wired here and not where it is created.
        b.Clicked += nitro.Nitro_begin;
        // Both start hidden, so neither appears until something activates it.
        button.SetActive(false);
        panel.SetActive(false);
    }

    private static readonly Mesh FlameMesh = Build("nitro_flame", mb =>
    {
        // A cone of three stacked, narrowing cylinders pointing backwards: the turn takes +Y to -Z.
        mb.Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2);
        // Each cylinder is centred on its given point, so they cover 0 to 0.3, 0.27 to 0.57 and
        // 0.535 to 0.785. The small overlaps keep the cone unbroken, and its base lies at the
        // origin, where the tailpipe is.
        mb.AddCylinder(new Vector3(0, 0.15f, 0), 0.11f, 0.3f, 8, Color.White);
        mb.AddCylinder(new Vector3(0, 0.42f, 0), 0.08f, 0.3f, 8, new Color(0.8f, 0.9f, 1f));
        mb.AddCylinder(new Vector3(0, 0.66f, 0), 0.04f, 0.25f, 6, new Color(0.6f, 0.8f, 1f));
        mb.Transform = Matrix4x4.Identity;
    });

    /// <summary>The boost's roar: filtered noise over a low pulsing tone, seamless as a loop.</summary>
    private static AudioClip NitroRoar()
    {
        // 70 Hz over one second is a whole number of cycles, so the tone ends at the phase it
        // began with. A fractional count would click at every repeat.
        var rumble = Synth.Tone(1f, 70f, Synth.Wave.Saw, 0.5f);
        var hiss = Synth.Noise(1f, seed: 11, smoothing: 0.6f);
        return Synth.Clip("nitro", Synth.Normalize(Synth.Mix((rumble, 0f, 0.5f), (hiss, 0f, 0.8f)), 0.6f));
    }

    // Pickups listen on a layer of their own that only the player's layer touches: the ground and
    // props they stand among, passers-by and traffic all go through them.
    private static void TriggerSphere(SceneObject o, float radius)
    {
        o.Layer = GameScenePhysics.PickupLayer;
        o.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = true; });
    }

    private static void TriggerBox(SceneObject o, Vector3 size)
    {
        o.Layer = GameScenePhysics.PickupLayer;
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
    }

    /// <summary>
    /// Each mesh gets a builder of its own, so a transform left set by one fill cannot leak into
    /// another mesh. The static mesh fields call this while the class is being initialised.
    /// </summary>
    private static Mesh Build(string name, Action<MeshBuilder> fill)
    {
        var mb = new MeshBuilder();
        fill(mb);
        return mb.ToMesh(name);
    }
}
