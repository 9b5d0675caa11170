using Marchhold.Engine;
using Marchhold.Engine.Rendering;
using Marchhold.Engine.World;

namespace Marchhold.Game.Content;

/// <summary>How a rarity shows when recruited troops are revealed: its name, its colour, its light and its sparks.</summary>
/// <param name="Colour">The ribbon's and the pedestal's colour.</param>
/// <param name="Burst">The flash of sparks as the figure appears.</param>
/// <param name="Glow">A steady rise of light that stays on a figure of the higher rarities; null for none.</param>
/// <param name="Rays">How many shafts of light stand behind the figure (more for the rarer).</param>
public sealed record RarityLook(string Name, Color Colour, ParticleEffect Burst, ParticleEffect? Glow, int Rays);

/// <summary>
/// The reveal's own art: one look per rarity, from plain grey for basic troops to gold for mythical ones, and the
/// pedestal each figure stands on, a disc with a ring of light shafts tinted in its rarity's colour.
/// </summary>
public static class RevealLook
{
    public static readonly IReadOnlyList<RarityLook> Rarities =
    [
        Look("Basic", new Color(196, 200, 206), rays: 0, glow: false, sparks: 18),
        Look("Advanced", new Color(86, 214, 98), rays: 6, glow: false, sparks: 26),
        Look("Rare", new Color(70, 150, 255), rays: 8, glow: true, sparks: 34),
        Look("Special", new Color(186, 96, 255), rays: 10, glow: true, sparks: 44),
        Look("Mythical", new Color(255, 196, 48), rays: 12, glow: true, sparks: 60),
    ];

    /// <summary>The look of a stored rarity; a value outside 0 to 4 (possible in a file from elsewhere) is held to it.</summary>
    public static RarityLook For(int rarity) => Rarities[Math.Clamp(rarity, 0, Rarities.Count - 1)];

    private static RarityLook Look(string name, Color colour, int rays, bool glow, int sparks)
    {
        var bright = Color.Lerp(colour, Color.White, 0.55f);
        var burst = new ParticleEffect
        {
            Name = name + " reveal", Count = sparks, Lifetime = 0.9f, Speed = 2.2f, Spread = 1f, Gravity = -1.2f,
            StartSize = 0.022f, EndSize = 0.005f, StartColor = bright, EndColor = colour.WithAlpha(0),
        };
        var rising = glow
            ? new ParticleEffect
            {
                Name = name + " glow", Count = 2, Lifetime = 1.1f, Speed = 0.35f, Spread = 0.45f, Gravity = 0.5f,
                StartSize = 0.025f, EndSize = 0.004f, StartColor = bright, EndColor = colour.WithAlpha(0),
            }
            : null;
        return new RarityLook(name, colour, burst, rising, rays);
    }

    /// <summary>
    /// The pedestal of a rarity in the engine's meshes: a dark rim, a disc that takes the rarity's colour as its
    /// tint, and the rarity's shafts of light rising behind, all in units of the figure's own size.
    /// </summary>
    public static int PedestalMesh(GameEngine engine, int rarity)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var look = For(rarity);
        return engine.Meshes.GetOrAdd("reveal/pedestal/" + look.Name, () =>
        {
            var m = new MeshBuilder();
            m.Prism(new(0, -0.12f, 0), 0.62f, 0.58f, 0.1f, 12, Paint.S(44, 40, 52));
            m.Prism(new(0, -0.03f, 0), 0.54f, 0.5f, 0.04f, 12, Paint.Team);
            for (var i = 0; i < look.Rays; i++)
            {
                // a half ring behind the figure, so the shafts frame it without hiding it
                var angle = MathF.PI * (i + 0.5f) / look.Rays;
                var (s, c) = MathF.SinCos(angle);
                var height = 0.9f + (i % 2) * 0.35f;
                m.Spike(new(c * 0.6f, -0.02f, -s * 0.6f), new(c * 0.75f, height, -s * 0.75f), 0.035f, Paint.Team, 3);
            }
            return m.Build();
        });
    }
}
