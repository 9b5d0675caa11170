/*
 * Turns a troop type's name into the list of parts its figure is made of. A table holds one recipe
 * per name, and Build runs the matching recipe on a fresh Rig. A recipe stands a humanoid on its
 * own feet, seats one on a four-legged beast, or leaves the whole model to a Creatures method.
 * Size, height and muzzle are corrected after the parts are in, by plain assignment or through
 * Scale and Lift, so those steps have to stay last in a recipe.
 */
using System.Numerics;
using static Marchhold.Game.Content.Paint;

namespace Marchhold.Game.Content;

/// <summary>
/// The look of every troop type, one entry each: what it is built from, what it wears and what it carries. Each is
/// meant to read from its outline alone: weapon, headgear, size, mount, wings or wheels.
/// </summary>
internal static class TroopModels
{
    /// <summary>
    /// Keys are matched exactly, case and spelling included: "Gargolye" and "Knome" are the names
    /// to ask for, and "lich" finds nothing. The indexer form lets a repeated key silently replace
    /// the earlier entry instead of throwing, so check for the name before adding one. The table is
    /// shared by all calls, so a recipe should change only the Rig it is given and keep nothing
    /// between runs.
    /// </summary>
    private static readonly Dictionary<string, Action<Rig>> Looks = new(StringComparer.Ordinal)
    {
        // Forest
        ["Demon hunter"] = r => Humanoids.Standing(r, new Humanoid
        {
            Skin = DemonSkin, Torso = Team, Sleeves = S(60, 40, 70), Trousers = S(50, 35, 60), Bulk = 0.85f,
            Head = Headgear.HornedHood, HeadColor = S(60, 40, 70), EyeGlow = GhostGreen,
            Weapon = Weapon.Claws, WeaponColor = S(200, 200, 220), Offhand = Offhand.Claws, Back = BackItem.Cape,
        }),
        ["Knome"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Skin = ElfSkin, Torso = Team, Sleeves = S(90, 120, 60), Trousers = S(90, 70, 40),
            Head = Headgear.PointyHat, HeadColor = Team, Beard = White, Weapon = Weapon.None, Offhand = Offhand.Herbs,
            Back = BackItem.Pouch, Belly = true, Bulk = 1.45f,
        }); Scale(r, 0.62f); },
        ["Battle owl"] = Creatures.Owl,
        ["Dryad"] = r =>
        {
            // The beast comes first because the rider needs the body value it returns, and because
            // a Rig lists parents before their children.
            var body = Creatures.Quadruped(r, Beast.Deer, saddle: false);
            // The seat lies 0.3 forward, where the other riders sit at or slightly behind the
            // middle (-0.02 to -0.06). With no saddle, the upper body rises from the deer's front
            // like a centaur's.
            Humanoids.Seated(r, body, new(0, 0.28f, 0.3f), new Humanoid
            {
                Skin = S(150, 190, 110), Torso = Team, Sleeves = S(150, 190, 110), Head = Headgear.LeafHair,
                Weapon = Weapon.Halberd, WeaponColor = S(120, 200, 120), Offhand = Offhand.None,
            });
            // Set after both builders have run, so this value stands whatever they left in Height.
            // The level label and the icon framing depend on it, so change it together with the
            // seat or the headgear.
            r.Height = 1.45f;
        },
        ["Elf ranger"] = r =>
        {
            var body = Creatures.Quadruped(r, Beast.Stag);
            // An archer is made of two settings that belong together: the bow goes in Offhand and
            // the right hand gets Weapon.Pull. Longbowman and Archer are paired the same way.
            Humanoids.Seated(r, body, new(0, 0.36f, -0.02f), new Humanoid
            {
                Skin = ElfSkin, Torso = Team, Sleeves = S(70, 110, 60), Trousers = S(70, 90, 50), Bulk = 0.85f,
                Head = Headgear.Hood, HeadColor = S(60, 110, 55), PointyEars = true, Weapon = Weapon.Pull,
                Offhand = Offhand.Bow, WeaponColor = Wood, Back = BackItem.Quiver,
            });
            r.Height = 1.55f;
            // Shots leave from the mounted archer's bow: 1.2 up instead of the Rig's default 0.8,
            // with the default 0.4 forward kept.
            r.Muzzle = new(0, 1.2f, 0.4f);
        },
        ["Druid"] = r => Humanoids.Standing(r, new Humanoid
        {
            Skin = HumanSkin, Torso = S(90, 120, 70), Sleeves = S(90, 120, 70), Robe = true, RobeColor = Team,
            Head = Headgear.AntlerCrown, Beard = S(200, 200, 190), Weapon = Weapon.Branch, Magic = S(120, 255, 120),
            Offhand = Offhand.Orb, Back = BackItem.Cape,
        }),
        ["Treeant"] = Creatures.Treeant,
        ["Rock golem"] = Creatures.Golem,

        // Undeads
        ["Death knight"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Torso = Team, Sleeves = DarkSteel, Trousers = DarkSteel, Boots = Black, Bulk = 1.2f, Armored = true,
            Head = Headgear.HornedHelm, HeadColor = DarkSteel, EyeGlow = GhostGreen, Skin = Bone,
            Weapon = Weapon.GreatSword, WeaponColor = S(140, 230, 190), Offhand = Offhand.None, Back = BackItem.Cape,
            ShoulderSpikes = true,
        }); Scale(r, 1.08f); },
        ["Slave"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Skin = S(170, 160, 150), Torso = Team, Sleeves = S(170, 160, 150), Trousers = S(110, 95, 80),
            Boots = S(170, 160, 150), Hunched = true, Back = BackItem.Sack, Weapon = Weapon.None,
        }); Scale(r, 0.82f); },
        ["Gargolye"] = Creatures.Gargoyle,
        ["Death rider"] = r =>
        {
            var body = Creatures.Quadruped(r, Beast.BoneHorse);
            // Bones is set on the rider as well as choosing the BoneHorse below it; neither
            // setting brings the other along.
            Humanoids.Seated(r, body, new(0, 0.34f, -0.02f), new Humanoid
            {
                Skin = Bone, Bones = true, Torso = Team, Head = Headgear.Hood, HeadColor = S(40, 40, 48),
                EyeGlow = GhostGreen, Weapon = Weapon.Scythe, WeaponColor = S(150, 160, 170),
            });
            r.Height = 1.6f;
        },
        ["Crossbowman"] = r => Humanoids.Standing(r, new Humanoid
        {
            Bones = true, Torso = Team, Head = Headgear.Helmet, HeadColor = DarkSteel, EyeGlow = GhostGreen,
            Weapon = Weapon.Crossbow, WeaponColor = DarkSteel, Offhand = Offhand.None, Back = BackItem.Quiver,
        }),
        ["Lich"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Bones = true, Torso = S(40, 40, 50), Sleeves = S(40, 40, 50), Robe = true, RobeColor = Team,
            Head = Headgear.Crown, EyeGlow = GhostGreen, Weapon = Weapon.None, Offhand = Offhand.Orb, Magic = GhostGreen,
            Tattered = true, Raised = true,
        }); r.Flying = true; Lift(r, 0.3f); Scale(r, 1.1f); },
        ["Skeleton warrior"] = r => Humanoids.Standing(r, new Humanoid
        {
            Bones = true, Torso = Team, Head = Headgear.None, Weapon = Weapon.Sword, WeaponColor = S(150, 150, 140),
            Offhand = Offhand.RoundShield,
        }),
        ["Siege engine"] = Creatures.Catapult,

        // Orcs
        ["Berserker"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Skin = OrcSkin, Torso = OrcSkin, Sleeves = OrcSkin, Trousers = Team, Bulk = 1.3f, Head = Headgear.Mohawk,
            Tusks = true, Weapon = Weapon.Axe, Offhand = Offhand.Axe,
        }); Scale(r, 1.12f); },
        ["Minion"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Skin = GoblinSkin, Torso = Team, Sleeves = GoblinSkin, Trousers = Leather, Bulk = 0.9f, BigEars = true,
            Head = Headgear.None, Weapon = Weapon.Grenade, Offhand = Offhand.None, Back = BackItem.Pouch,
        }); Scale(r, 0.66f); },
        ["Drake"] = r =>
        {
            // No Humanoid follows, so the drake goes riderless even though it is given a saddle.
            // Height is not assigned here either and stays as the builders leave it.
            var body = Creatures.Quadruped(r, Beast.Drake, wings: true, saddle: true);
            // The head is a separate call, made here only for Drake and Griffin. Pass the same
            // Beast to both calls, or the head will not belong to the body.
            Creatures.BeastHead(r, body, Beast.Drake);
            // Moves the launch point to 0.9 in front, against the default 0.4, because a beast's
            // head reaches further out than a standing figure's hands.
            r.Muzzle = new(0, 1.0f, 0.9f);
        },
        ["Hog rider"] = r =>
        {
            var body = Creatures.Quadruped(r, Beast.Boar);
            // The highest seat of the mounts, 0.4 up, and the furthest back at -0.06. The offset
            // is fitted to the boar, so another Beast needs its own numbers.
            Humanoids.Seated(r, body, new(0, 0.4f, -0.06f), new Humanoid
            {
                Skin = OrcSkin, Torso = Team, Sleeves = OrcSkin, Bulk = 1.1f, Tusks = true, Head = Headgear.HornedHelm,
                HeadColor = DarkSteel, Weapon = Weapon.Spear, Offhand = Offhand.RoundShield,
            });
            r.Height = 1.45f;
        },
        ["Head hunter"] = r => Humanoids.Standing(r, new Humanoid
        {
            Skin = OrcSkin, Torso = Team, Sleeves = OrcSkin, Trousers = Leather, Tusks = true, Head = Headgear.Feathers,
            Weapon = Weapon.Javelin, Offhand = Offhand.None, Back = BackItem.Javelins, Raised = true,
        }),
        ["Warlock"] = r => Humanoids.Standing(r, new Humanoid
        {
            Skin = OrcSkin, Torso = S(60, 30, 70), Sleeves = S(60, 30, 70), Robe = true, RobeColor = Team, Tusks = true,
            Head = Headgear.HornedHood, HeadColor = S(60, 30, 70), EyeGlow = S(230, 120, 255), Bulk = 1.25f,
            Weapon = Weapon.SkullStaff, Magic = S(200, 90, 255), ShoulderSpikes = true,
        }),
        ["Grunt"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Skin = OrcSkin, Torso = Team, Sleeves = OrcSkin, Trousers = Leather, Bulk = 1.2f, Tusks = true,
            Armored = true, Head = Headgear.Helmet, HeadColor = DarkSteel, Weapon = Weapon.Axe,
            Offhand = Offhand.RoundShield, ShoulderSpikes = true,
        }); Scale(r, 1.05f); },
        ["Bandwagon"] = Creatures.Wagon,

        // Humans
        ["Crusader"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Torso = Team, Sleeves = Steel, Trousers = Steel, Boots = DarkSteel, Bulk = 1.15f, Armored = true,
            Head = Headgear.GreatHelm, HeadColor = Steel, Weapon = Weapon.Sword, Offhand = Offhand.KiteShield,
            Back = BackItem.Banner,
        }); Scale(r, 1.05f); },
        ["Dwarf miner"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Torso = Team, Sleeves = S(150, 110, 70), Trousers = S(90, 70, 50), Bulk = 1.4f, Head = Headgear.MinerHelmet,
            Beard = S(200, 110, 50), Weapon = Weapon.Pickaxe, Offhand = Offhand.None, Back = BackItem.Pouch, Raised = true,
        }); Scale(r, 0.75f); },
        ["Griffin"] = r =>
        {
            // Built like the drake, from a winged body and its own head without a rider, but with
            // no saddle and with the muzzle left alone.
            var body = Creatures.Quadruped(r, Beast.Lion, wings: true, saddle: false);
            Creatures.BeastHead(r, body, Beast.Lion);
        },
        ["Lancer"] = r =>
        {
            var body = Creatures.Quadruped(r, Beast.Horse, barding: true);
            Humanoids.Seated(r, body, new(0, 0.36f, -0.04f), new Humanoid
            {
                Torso = Team, Sleeves = Steel, Trousers = Steel, Armored = true, Head = Headgear.Helmet,
                Weapon = Weapon.Lance, Offhand = Offhand.None,
            });
            // Replaces the builders' height, as for the other mounted types. There is no Scale
            // call after it, so 1.6 is the final figure.
            r.Height = 1.6f;
        },
        ["Longbowman"] = r => Humanoids.Standing(r, new Humanoid
        {
            Torso = Team, Sleeves = S(90, 110, 60), Trousers = S(100, 90, 60), Head = Headgear.FeatherCap,
            Weapon = Weapon.Pull, Offhand = Offhand.Longbow, WeaponColor = Wood, Back = BackItem.Quiver,
        }),
        ["Priest"] = r => Humanoids.Standing(r, new Humanoid
        {
            Torso = White, Sleeves = White, Robe = true, RobeColor = Team, Head = Headgear.Mitre, HeadColor = White,
            Weapon = Weapon.HolySymbol, Offhand = Offhand.Book, Halo = true,
        }),
        ["Spearman"] = r => Humanoids.Standing(r, new Humanoid
        {
            Torso = Team, Sleeves = S(120, 100, 80), Head = Headgear.Helmet, Weapon = Weapon.Spear,
            Offhand = Offhand.TallShield,
        }),
        ["Steam machine"] = Creatures.SteamTank,

        // the adventure's plain soldiers
        ["Swordman"] = r => Humanoids.Standing(r, new Humanoid
        {
            Torso = Team, Sleeves = S(130, 110, 90), Trousers = Leather, Head = Headgear.Helmet, HeadColor = Steel,
            Weapon = Weapon.Sword, Offhand = Offhand.RoundShield,
        }),
        ["Archer"] = r => Humanoids.Standing(r, new Humanoid
        {
            Torso = Team, Sleeves = S(110, 100, 70), Trousers = Leather, Head = Headgear.Hood, HeadColor = S(90, 80, 60),
            Weapon = Weapon.Pull, Offhand = Offhand.Bow, WeaponColor = Wood, Back = BackItem.Quiver,
        }),
        ["Halfling chief"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Torso = Team, Sleeves = Gold, Trousers = Leather, Bulk = 1.2f, Head = Headgear.Crown, Beard = S(150, 100, 60),
            Weapon = Weapon.Axe, Offhand = Offhand.RoundShield, Back = BackItem.Cape,
        }); Scale(r, 0.78f); },
        ["War mage"] = r => Humanoids.Standing(r, new Humanoid
        {
            Torso = S(150, 60, 40), Sleeves = S(150, 60, 40), Robe = true, RobeColor = Team, Head = Headgear.PointyHat,
            HeadColor = S(150, 60, 40), Beard = White, Weapon = Weapon.Staff, Magic = S(255, 140, 60), Offhand = Offhand.Orb,
        }),

        // the army's leader, who rides out with a general's crest and cloak
        ["Scipio"] = r => { Humanoids.Standing(r, new Humanoid
        {
            Torso = Team, Sleeves = Gold, Trousers = Leather, Armored = true, Bulk = 1.1f, Head = Headgear.CrestedHelm,
            Weapon = Weapon.Sword, WeaponColor = Gold, Offhand = Offhand.RoundShield, Back = BackItem.Cape, Raised = true,
        }); Scale(r, 1.15f); },
    };

    /// <summary>The types that have a look: the catalogue's 32, the leader and the adventure's four.</summary>
    public static IEnumerable<string> Types => Looks.Keys;

    /// <summary>The parts of a type's model; null for a name without a look.</summary>
    public static Rig? Build(string type)
    {
        // An unknown name gives null rather than an exception, so the caller has to check the
        // result. A null name still throws, since a dictionary does not accept a null key.
        if (!Looks.TryGetValue(type, out var build)) return null;
        // A new Rig per call: callers share no parts list, and one of them may adjust its result
        // without touching another's.
        var rig = new Rig();
        // What the recipe leaves alone keeps the Rig's defaults, such as ModelScale 1 and
        // ModelLift 0. Only the list of parts is filled by Rig.Add; it stores each Draw action
        // without running it.
        build(rig);
        return rig;
    }

    /// <summary>
    /// Resizes a finished model and keeps the label height and launch point in step with it. From
    /// the Rig's defaults, 0.62 turns Height 1.1 into 0.682 and Muzzle (0, 0.8, 0.4) into (0,
    /// 0.496, 0.248). Footprint, FallHeight and ModelLift are not touched.
    /// </summary>
    private static void Scale(Rig r, float s)
    {
        // Assigned, while the two lines below multiply. Call Scale once per recipe: a second call
        // would replace the model's size but compound Height and Muzzle.
        r.ModelScale = s;
        r.Height *= s;
        r.Muzzle *= s;
    }

    /// <summary>
    /// Raises a finished model, with its height and launch point. It does not set Flying, so the
    /// Lich sets that itself. Order matters beside Scale: from the default Height 1.1, lifting by
    /// 0.3 and then scaling by 1.1 gives 1.54, while the reverse order gives 1.51.
    /// </summary>
    private static void Lift(Rig r, float y)
    {
        r.ModelLift = y;
        r.Height += y;
        // Only Y changes, so shots start higher but no further forward; without this they would
        // leave from below the floating figure's hands.
        r.Muzzle += new Vector3(0, y, 0);
    }
}
