using System.Numerics;
using Vexhunt.Engine.Physics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Content;

/// <summary>
/// The creatures, shot beams, selection marker and player marker: glowing low-poly shapes for the night city.
/// Each creature carries its hit sphere on a child of its root, since the root is what the game keys it by.
/// </summary>
internal static class GameplayTemplates
{
    /// <summary>
    /// How much larger than their meshes creatures, their ground glow, their hit spheres and the selection ring are
    /// drawn: at the map camera's distance the bare meshes are only a few pixels across.
    /// </summary>
    private const float CreatureScale = 1.7f;

    /// <summary>Height of a creature's body above the ground, where beams meet it.</summary>
    private const float BodyHeight = 0.17f * CreatureScale;

    /// <summary>Width of the reach ring's band, in scene units; its outer edge is the reach.</summary>
    private const float ReachRingWidth = 0.018f;

    private static readonly Color NilTop = new(0.6f, 1f, 1f);
    private static readonly Color NilBottom = new(0.04f, 0.42f, 0.72f);
    private static readonly Color ErrTop = new(1f, 0.5f, 0.95f);
    private static readonly Color ErrBottom = new(0.42f, 0.02f, 0.4f);
    private static readonly Color RayColor = new(1f, 0.74f, 0.28f);
    private static readonly Color MarkerColor = new(0.7f, 1f, 1f);
    private static readonly Color OtherPlayerColor = new(1f, 0.62f, 0.2f);
    private static readonly Color HandleColor = new(1f, 0.86f, 0.62f);

    public static void Fill(PlayerPrefabsData player)
    {
        var nil = new CreatureLook("Nil", GameplayMeshes.Crystal(0.085f, 1.35f, NilTop, NilBottom),
            GameplayMeshes.Crystal(0.04f, 1.2f, Color.white, NilTop), NilTop, HitRadius: 0.13f * CreatureScale, Tilt: 0f);
        var err = new CreatureLook("ERR", GameplayMeshes.SpikyOctahedron(0.07f, 0.13f, ErrTop, ErrBottom),
            GameplayMeshes.SpikyOctahedron(0.035f, 0.05f, Color.white, ErrTop), ErrTop, HitRadius: 0.14f * CreatureScale, Tilt: 25f);
        var groundGlow = GameplayMeshes.Reticle(0f, 0.1f, 0f, Color.white, ticks: false);

        player.MobPrefabs = [CreatureTemplate(err, groundGlow), CreatureTemplate(nil, groundGlow)];
        player.ShotPrefabEffect = [BeamTemplate("ERR", ErrTop), BeamTemplate("Nil", NilTop)];
        player.MobSelectorPoint = SelectorTemplate();
        player.PlayerPositionPrefab = PlayerMarkerTemplate(groundGlow);
        player.NearPlayerPrefab = NearPlayerTemplate();
        player.ShotNoticePrefab = ShotNoticeTemplate();
    }

    private sealed record CreatureLook(string Kind, Mesh Body, Mesh Core, Color Glow, float HitRadius, float Tilt);

    private static Template<GameObject> CreatureTemplate(CreatureLook look, Mesh groundGlow) => new("Vexling " + look.Kind, parent =>
    {
        var root = new GameObject("Vexling " + look.Kind, parent);

        var body = new GameObject("Body", root.transform);
        body.transform.localPosition = new Vector3(0, BodyHeight, 0);
        body.transform.localScale = Vector3.One * CreatureScale;
        Draw(body, look.Body, new Material(look.Kind + " body", MaterialStyle.Shaded) { Emission = 0.55f });
        body.AddComponent(new VexlingIdle { Tilt = look.Tilt });
        Draw(new GameObject("Core", body.transform), look.Core, new Material(look.Kind + " core", MaterialStyle.Glow) { Emission = 1.6f });

        var glow = new GameObject("GroundGlow", root.transform);
        glow.transform.localPosition = new Vector3(0, 0.003f, 0);
        glow.transform.localRotation = FlatOnGround();
        glow.transform.localScale = new Vector3(CreatureScale, CreatureScale, 1f);
        Draw(glow, groundGlow, new Material(look.Kind + " ground glow", MaterialStyle.Glow) { Color = look.Glow.WithAlpha(0.35f), Emission = 0.15f });

        var hitbox = new GameObject("Hitbox", root.transform);
        hitbox.transform.localPosition = new Vector3(0, BodyHeight, 0);
        hitbox.AddComponent(new SphereCollider { Radius = look.HitRadius });
        return root;
    });

    /// <summary>A beam one unit long along +z, rising from the marker to a creature's body; scale (1, 1, d) makes it reach.</summary>
    private static Template<GameObject> BeamTemplate(string kind, Color color)
    {
        var core = GameplayMeshes.Rod(new Vector3(0, 0.06f, 0), new Vector3(0, BodyHeight, 1f), 0.006f, Color.white, color);
        var halo = GameplayMeshes.Rod(new Vector3(0, 0.06f, 0), new Vector3(0, BodyHeight, 1f), 0.018f, color, color);
        return new Template<GameObject>("ShotEffect " + kind, parent =>
        {
            var root = new GameObject("ShotEffect " + kind, parent);
            Draw(root, core, new Material("Shot core", MaterialStyle.Glow) { Emission = 2f });
            Draw(new GameObject("Halo", root.transform), halo, new Material("Shot halo", MaterialStyle.Glow) { Color = color.WithAlpha(0.35f), Emission = 1f });
            root.AddComponent<BeamFade>();
            return root;
        });
    }

    /// <summary>A reticle in the local xy plane; the creature controller turns it flat and pulses its scale.</summary>
    private static Template<GameObject> SelectorTemplate()
    {
        // Wide enough to circle a creature's ground glow at the pulse's smallest; drawn over the buildings, which would
        // otherwise hide the half of it behind a wall.
        var ring = GameplayMeshes.Reticle(2.1f * CreatureScale, 2.6f * CreatureScale, 0.1f, MarkerColor, ticks: true);
        return new Template<GameObject>("MobSelectorPoint", parent =>
        {
            var root = new GameObject("MobSelectorPoint", parent);
            Draw(root, ring, new Material("Selector", MaterialStyle.Glow) { Emission = 0.6f, DrawnOverScene = true });
            return root;
        });
    }

    /// <summary>A glowing chevron pointing +z, about 35 px long under the map camera, with a hunting ray one unit long along +z.</summary>
    private static Template<PlayerArrow> PlayerMarkerTemplate(Mesh groundGlow)
    {
        var chevron = GameplayMeshes.Chevron(0.22f, 0.18f, 0.01f, 0.045f, MarkerColor, Palette.Accent);
        var ray = GameplayMeshes.Rod(Vector3.Zero, Vector3.UnitZ, 0.006f, RayColor, RayColor.WithAlpha(0.6f));
        var shotReach = new PlayerData().MaxShotDistance;
        var reachRing = GameplayMeshes.Reticle(shotReach - ReachRingWidth, shotReach, 0f, Color.white, ticks: false);
        return new Template<PlayerArrow>("PlayerPosition", parent =>
        {
            var root = new GameObject("PlayerPosition", parent);
            Draw(new GameObject("Chevron", root.transform), chevron, new Material("Player chevron", MaterialStyle.Shaded) { Emission = 1f });

            var glow = new GameObject("GroundGlow", root.transform);
            glow.transform.localPosition = new Vector3(0, 0.003f, 0);
            glow.transform.localRotation = FlatOnGround();
            glow.transform.localScale = new Vector3(1.25f, 1.25f, 1f);
            Draw(glow, groundGlow, new Material("Player ground glow", MaterialStyle.Glow) { Color = Palette.Accent.WithAlpha(0.25f), Emission = 0.5f });

            // The reach on the ground: a creature inside the ring can be selected and shot.
            var reach = new GameObject("ReachRing", root.transform);
            reach.transform.localPosition = new Vector3(0, 0.004f, 0);
            reach.transform.localRotation = FlatOnGround();
            Draw(reach, reachRing, new Material("Reach ring", MaterialStyle.Glow) { Color = MarkerColor.WithAlpha(0.45f), Emission = 0.3f, DrawnOverScene = true });

            var huntingRay = new GameObject("huntingRay", root.transform);
            huntingRay.transform.localPosition = new Vector3(0, 0.03f, 0);
            Draw(huntingRay, ray, new Material("Hunting ray", MaterialStyle.Glow) { Emission = 0.25f });

            var arrow = root.AddComponent<PlayerArrow>();
            arrow.huntingRay = huntingRay;
            return arrow;
        });
    }

    /// <summary>
    /// Another player: an amber dot in a ring, unlike the player's own cyan chevron (its heading is not known), with the
    /// handle above it, readable as far as the map camera looks.
    /// </summary>
    private static Template<NearPlayerMarker> NearPlayerTemplate()
    {
        var ring = GameplayMeshes.Reticle(0.09f, 0.12f, 0f, OtherPlayerColor, ticks: false);
        var dot = GameplayMeshes.Reticle(0f, 0.05f, 0f, Color.white, ticks: false);
        return new Template<NearPlayerMarker>("NearPlayer", parent =>
        {
            var root = new GameObject("NearPlayer", parent);
            var flat = new GameObject("Ring", root.transform);
            flat.transform.localPosition = new Vector3(0, 0.004f, 0);
            flat.transform.localRotation = FlatOnGround();
            Draw(flat, ring, new Material("Near player ring", MaterialStyle.Glow) { Emission = 0.8f, DrawnOverScene = true });
            var centre = new GameObject("Dot", flat.transform);
            Draw(centre, dot, new Material("Near player dot", MaterialStyle.Glow) { Color = OtherPlayerColor, Emission = 1.2f, DrawnOverScene = true });
            var label = new GameObject("Handle", root.transform);
            label.transform.localPosition = new Vector3(0, 0.28f, 0);
            var text = label.AddComponent(new TextMesh { Color = HandleColor, CharacterSize = 0.1f, MaxDrawDistance = 12f });
            return root.AddComponent(new NearPlayerMarker { label = text });
        });
    }

    /// <summary>A short line over a creature whose shot the server refused; the creature controller removes it.</summary>
    private static Template<TextMesh> ShotNoticeTemplate() => new("ShotNotice", parent =>
        new GameObject("ShotNotice", parent).AddComponent(new TextMesh { Color = Palette.Warning, CharacterSize = 0.11f, MaxDrawDistance = 12f }));

    /// <summary>Turns a shape drawn in the local xy plane to lie on the ground.</summary>
    private static Quaternion FlatOnGround() => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);

    private static void Draw(GameObject go, Mesh mesh, Material material) =>
        go.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
}
